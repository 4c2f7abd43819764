namespace Engine;

/// <summary>One pass of a shader file: its name and its GLSL 330 vertex and fragment stages (empty for the defaults).</summary>
/// <remarks><see cref="blend"/> "add" makes the pass add onto what its target holds instead of replacing it.</remarks>
public sealed record ShaderPass(string name, string vertex, string fragment)
{
    public string blend { get; init; } = string.Empty;
}
