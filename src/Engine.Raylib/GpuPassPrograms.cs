using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Engine.Raylib;

/// <summary>The GPU programs of shader-file passes, compiled on first use and kept per shader and pass.</summary>
/// <remarks>A pass whose program does not compile is logged once and blits as a plain copy. Vector properties of the
/// material are set as vec4 uniforms of the same name. Window thread only.</remarks>
internal sealed class GpuPassPrograms : IDisposable
{
    private readonly Dictionary<(Shader Shader, int Pass), RlShader?> _programs = new();

    /// <summary>The program of <paramref name="material"/>'s pass <paramref name="pass"/>; null when the pass has no stages of its own.</summary>
    public RlShader? Use(Material? material, int pass)
    {
        if (material == null || pass < 0)
        {
            return null;
        }

        var shader = material.shader;
        if (shader == null || pass >= shader.passes.Count || string.IsNullOrEmpty(shader.passes[pass].fragment))
        {
            return null;
        }

        if (!_programs.TryGetValue((shader, pass), out var program))
        {
            var stages = shader.passes[pass];
            var loaded = Raylib_cs.Raylib.LoadShaderFromMemory(string.IsNullOrEmpty(stages.vertex) ? null : stages.vertex, stages.fragment);
            if (loaded.Id == 0 || loaded.Id == Rlgl.GetShaderIdDefault())
            {
                EngineLog.Log(LogLevel.Error, $"Shader '{shader.name}' pass {pass} does not compile; it blits as a copy.");
                program = null;
            }
            else
            {
                program = loaded;
            }

            _programs[(shader, pass)] = program;
        }

        return program;
    }

    /// <summary>Sets the material's properties on the pass program, which must be the current shader already: switching
    /// shaders flushes the batch, and with it the extra texture units a sampler was given.</summary>
    public static void SetProperties(Material material, RlShader p, Func<Texture, Raylib_cs.Texture2D>? textures)
    {
        var shader = material.shader;
        foreach (string name in shader.propertyNames)
        {
            if (name == "_MainTex" || name == "_Color" || !material.HasProperty(name))
            {
                continue;
            }

            int loc = Raylib_cs.Raylib.GetShaderLocation(p, name);
            if (loc < 0)
            {
                continue;
            }

            // Floats arrive as the x of a vec4, a second texture on the next sampler unit.
            var texture = material.GetTexture(name);
            if (texture != null && textures != null)
            {
                Raylib_cs.Raylib.SetShaderValueTexture(p, loc, textures(texture));
                continue;
            }

            var v = material.TryGetFloat(name, out float f) ? new Vector4(f, 0f, 0f, 0f) : material.GetVector(name);
            Raylib_cs.Raylib.SetShaderValue(p, loc, new System.Numerics.Vector4(v.x, v.y, v.z, v.w), ShaderUniformDataType.Vec4);
        }
    }

    public void Dispose()
    {
        foreach (var program in _programs.Values)
        {
            if (program is { } p)
            {
                Raylib_cs.Raylib.UnloadShader(p);
            }
        }

        _programs.Clear();
    }
}
