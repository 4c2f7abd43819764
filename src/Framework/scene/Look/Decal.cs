using Engine;
using Framework.Foundation;

namespace Framework.Scenes;

/// <summary>Bends a decal mesh onto the ground below it: every vertex goes 0.1 above the ground under it, raised by
/// its authored height above the lowest vertex (the mesh's z axis is its height), scaled by the particle system's
/// start size.</summary>
/// <remarks>
/// The authored heights are read at the first adaptation, so every later one starts from the authored shape. With
/// <see cref="AppConst._isDecalUp"/> the decal follows its ground every frame; otherwise it adapts once. A decal
/// without a collider, a mesh, or a particle system with a non-zero start size stays unchanged. Main thread only.
/// </remarks>
public sealed class Decal : Behaviour
{
#pragma warning disable CA1051, SA1401, IDE1006 // Scene fields under their scene names.
    public GameObject? heightGo;
    public MeshCollider? heightcollider;
    public float[]? ys;
    public float lowestY;
    public int lowestI;
#pragma warning restore CA1051, SA1401, IDE1006

#pragma warning disable IDE1006 // The documented method name.
    /// <summary>Adapts the mesh to <paramref name="collider"/> (or, when <paramref name="b"/>, to the collider kept from before).</summary>
    public void Adpat(MeshCollider? collider, bool b)
#pragma warning restore IDE1006
    {
        if (!b)
        {
            heightcollider = collider;
        }

        if (heightcollider == null)
        {
            return;
        }

        var mesh = DecalMesh();
        if (mesh == null || !mesh.isReadable)
        {
            return;
        }

        var system = GetComponent<ParticleSystem>();
        float s = system != null ? system.main.startSizeMultiplier : 0f;
        if (s == 0f)
        {
            Logger.LogWarning($"Decal '{name}': it needs a particle system with a non-zero start size to scale its heights; left unchanged");
            return;
        }

        var vertices = mesh.vertices;
        if (ys == null || ys.Length != vertices.Length)
        {
            ys = new float[vertices.Length];
            lowestY = float.MaxValue;
            lowestI = 0;
            for (int i = 0; i < vertices.Length; i++)
            {
                ys[i] = vertices[i].z;
                if (ys[i] < lowestY)
                {
                    lowestY = ys[i];
                    lowestI = i;
                }
            }
        }

        var m = Matrix4x4.TRS(transform.position, transform.rotation, Vector3.one);
        var inverse = m.inverse;
        for (int i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            var w = m.MultiplyPoint3x4(v);
            float g = GetHeight(w.x, w.z) + 0.1f;
            float h = inverse.MultiplyPoint3x4(new Vector3(w.x, g, w.z)).z;
            vertices[i] = new Vector3(v.x, v.y, (h + (s * (ys[i] - lowestY))) / s);
        }

        mesh.vertices = vertices;
        if (!AppConst._isDecalUp)
        {
            heightcollider = null;
        }
    }

    /// <summary>The ground's height under (x, z): the first hit of a ray straight down on the ground collider; 0 without collider or hit.</summary>
    public float GetHeight(float x, float z)
    {
        if (heightcollider == null && heightGo != null)
        {
            heightcollider = heightGo.GetComponent<MeshCollider>();
        }

        var collider = heightcollider;
        if (collider == null)
        {
            return 0f;
        }

        var bounds = collider.bounds;
        var ray = new Ray(new Vector3(x, bounds.max.y + 10f, z), Vector3.down);
        return collider.Raycast(ray, out var hit, bounds.size.y + 20f) ? hit.point.y : 0f;
    }

    protected override void Update()
    {
        if (AppConst._isDecalUp && heightcollider != null)
        {
            Adpat(null, true);
        }
    }

    private Mesh? DecalMesh()
    {
        var particles = GetComponent<ParticleSystemRenderer>();
        if (particles != null && particles.renderMode == ParticleSystemRenderMode.Mesh)
        {
            return particles.mesh;
        }

        var filter = GetComponent<MeshFilter>();
        return filter != null ? filter.mesh : null;
    }
}
