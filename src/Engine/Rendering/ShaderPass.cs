namespace Engine;

/// <summary>One pass of a shader file: its name and its GLSL 330 vertex and fragment stages (empty for the defaults).</summary>
public sealed record ShaderPass(string name, string vertex, string fragment);
