using Raylib_cs;

namespace Engine.Raylib;

/// <summary>The main light's shadow map: drawn before each camera that has a shadow pass, sampled by its lit draws.</summary>
internal sealed unsafe partial class RaylibRenderer
{
    private readonly GpuShadowMap _shadowMap = new();

    /// <summary>The edge of the shadow map the last shadow pass drew, 0 when none has.</summary>
    public int ShadowMapSize => _shadowMap.Size;

    public void DrawShadowMap(ShadowPass? pass)
    {
        if (pass == null || !_shadowMap.Begin(pass.resolution, pass.lightView, pass.lightProjection))
        {
            _programs.SetShadowMap(default, Matrix4x4.identity, 0f);
            return;
        }

        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        try
        {
            foreach (var caster in pass.casters)
            {
                if (MeshOf(caster) is { } mesh && _meshes.Get(mesh) is Raylib_cs.Mesh gpu)
                {
                    _shadowMap.Draw(gpu, caster.transform.localToWorldMatrix);
                }
            }
        }
        finally
        {
            GpuShadowMap.End();
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelView);
        }

        // A texel and a half of the map's world size, in the map's depth units (the projection's depth range).
        float depthRange = 2f / Math.Max(1e-6f, Math.Abs(pass.lightProjection.m22));
        float texel = 2f * pass.radius / pass.resolution;
        _programs.SetShadowMap(_shadowMap.Texture, pass.worldToShadow, 1.5f * texel / depthRange);
    }

    private static Mesh? MeshOf(Renderer renderer) => renderer switch
    {
        SkinnedMeshRenderer skinned => skinned.sharedMesh,
        MeshRenderer => renderer.GetComponent<MeshFilter>() is { } filter ? filter.sharedMesh : null,
        _ => null,
    };
}
