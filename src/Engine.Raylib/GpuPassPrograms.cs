using System.Text.RegularExpressions;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Engine.Raylib;

/// <summary>The GPU programs of shader-file passes, compiled on first use and kept per pass of each variant, so a
/// change of the level-of-detail cap switches a material to its new variant's programs at its next draw.</summary>
/// <remarks>A pass whose program does not compile is logged once and blits as a plain copy. The shader's properties
/// are set as the uniforms of the same name the stages declare: a <c>float</c> from the material's float, a
/// <c>vec4</c> from its vector or colour (a float as its x); a property the material does not set is 0; a second
/// texture binds to its sampler once the program is current. Window thread only.</remarks>
internal sealed partial class GpuPassPrograms : IDisposable
{
    private readonly Dictionary<ShaderPass, Program?> _programs = new(ReferenceEqualityComparer.Instance);

    /// <summary>The program of <paramref name="material"/>'s pass <paramref name="pass"/>, with the material's vectors
    /// set; null when the pass has no stages of its own.</summary>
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

        var stages = shader.passes[pass];
        if (!_programs.TryGetValue(stages, out var program))
        {
            var loaded = Raylib_cs.Raylib.LoadShaderFromMemory(string.IsNullOrEmpty(stages.vertex) ? null : stages.vertex, stages.fragment);
            if (loaded.Id == 0 || loaded.Id == Rlgl.GetShaderIdDefault())
            {
                EngineLog.Log(LogLevel.Error, $"Shader '{shader.name}' pass {pass} does not compile; it draws with the default program.");
                program = null;
            }
            else
            {
                program = new Program(loaded, Uniforms(shader, stages, loaded));
            }

            _programs[stages] = program;
        }

        if (program is not { } p)
        {
            return null;
        }

        foreach (var uniform in p.Uniforms)
        {
            if (uniform.IsFloat)
            {
                Raylib_cs.Raylib.SetShaderValue(p.Shader, uniform.Location, material.GetFloat(uniform.Name), ShaderUniformDataType.Float);
            }
            else
            {
                // A float property on a vec4 uniform arrives as its x.
                var v = material.TryGetFloat(uniform.Name, out float f) ? new Vector4(f, 0f, 0f, 0f)
                    : material.HasProperty(uniform.Name) ? material.GetVector(uniform.Name) : default;
                Raylib_cs.Raylib.SetShaderValue(p.Shader, uniform.Location, new System.Numerics.Vector4(v.x, v.y, v.z, v.w), ShaderUniformDataType.Vec4);
            }
        }

        return p.Shader;
    }

    /// <summary>Binds the material's second textures to the pass program's samplers of the same name. The program must
    /// be the current shader already: switching shaders flushes the batch, and with it the extra texture units a
    /// sampler was given.</summary>
    public static void SetProperties(Material material, RlShader p, Func<Texture, Raylib_cs.Texture2D>? textures)
    {
        if (textures == null)
        {
            return;
        }

        foreach (string name in material.shader.propertyNames)
        {
            if (name == "_MainTex" || name == "_Color" || material.GetTexture(name) is not { } texture)
            {
                continue;
            }

            int loc = Raylib_cs.Raylib.GetShaderLocation(p, name);
            if (loc >= 0)
            {
                Raylib_cs.Raylib.SetShaderValueTexture(p, loc, textures(texture));
            }
        }
    }

    [GeneratedRegex(@"uniform\s+(float|vec4)\s+(\w+)\s*;")]
    private static partial Regex UniformDeclaration();

    /// <summary>The shader's properties the pass's stages declare as float or vec4 uniforms, with their locations.</summary>
    private static Uniform[] Uniforms(Shader shader, ShaderPass stages, RlShader program)
    {
        var found = new List<Uniform>();
        foreach (var source in new[] { stages.vertex, stages.fragment })
        {
            foreach (Match m in UniformDeclaration().Matches(source ?? string.Empty))
            {
                string name = m.Groups[2].Value;
                if (name == "_MainTex" || name == "_Color" || !shader.propertyNames.Contains(name) || found.Exists(u => u.Name == name))
                {
                    continue;
                }

                int location = Raylib_cs.Raylib.GetShaderLocation(program, name);
                if (location >= 0)
                {
                    found.Add(new Uniform(name, location, m.Groups[1].Value == "float"));
                }
            }
        }

        return found.ToArray();
    }

    public void Dispose()
    {
        foreach (var program in _programs.Values)
        {
            if (program is { } p)
            {
                Raylib_cs.Raylib.UnloadShader(p.Shader);
            }
        }

        _programs.Clear();
    }

    private readonly record struct Uniform(string Name, int Location, bool IsFloat);

    private sealed record Program(RlShader Shader, Uniform[] Uniforms);
}
