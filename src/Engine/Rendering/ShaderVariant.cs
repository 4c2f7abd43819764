namespace Engine;

/// <summary>One variant of a shader file (a sub-shader): its level of detail and its passes.</summary>
/// <remarks>A shader runs its highest variant whose <see cref="lod"/> is within the level-of-detail cap.</remarks>
public sealed record ShaderVariant(int lod, IReadOnlyList<ShaderPass> passes);
