namespace Engine.Raylib;

/// <summary>The scene's lighting for the programs of shader files that draw meshes.</summary>
internal sealed unsafe partial class GpuPrograms
{
    /// <summary>Sets, on a shader file's mesh program, the lighting uniforms it declares under the built-in programs'
    /// names (lightDirection, lightColor, ambientColor, fogColor, fogParams, cameraPosition), with the same values.</summary>
    public static void SetLighting(Raylib_cs.Shader shader, Camera camera)
    {
        var sun = Light.MainDirectional();
        var direction = sun != null ? sun.transform.forward : new Vector3(s_lightDirection.X, s_lightDirection.Y, s_lightDirection.Z);
        var color = sun != null ? sun.color.linear * sun.intensity : new Color(0.55f, 0.55f, 0.55f, 1f);
        var ambient = sun != null ? RenderSettings.ambientLight * RenderSettings.ambientIntensity : new Color(0.45f, 0.45f, 0.45f, 1f);
        float mode = RenderSettings.fog ? (float)RenderSettings.fogMode : 0f;
        var fog = RenderSettings.fogColor;
        var position = camera.transform.position;
        Set(shader, "lightDirection", new System.Numerics.Vector3(direction.x, direction.y, direction.z));
        Set(shader, "lightColor", new System.Numerics.Vector3(color.r, color.g, color.b));
        Set(shader, "ambientColor", new System.Numerics.Vector3(ambient.r, ambient.g, ambient.b));
        Set(shader, "fogColor", new System.Numerics.Vector3(fog.r, fog.g, fog.b));
        Set(shader, "fogParams", new System.Numerics.Vector4(mode, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, RenderSettings.fogDensity));
        Set(shader, "cameraPosition", new System.Numerics.Vector3(position.x, position.y, position.z));
    }
}
