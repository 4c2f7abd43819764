namespace Engine;

/// <summary>One variant of a shader file (a sub-shader): its level of detail and its passes.</summary>
/// <remarks>A shader runs its highest variant whose <see cref="lod"/> is within the level-of-detail cap.</remarks>
public sealed class ShaderVariant
{
    public ShaderVariant(int lod, IReadOnlyList<ShaderPass> passes)
    {
        this.lod = lod;
        this.passes = passes ?? throw new ArgumentNullException(nameof(passes));
    }

    public int lod { get; }

    public IReadOnlyList<ShaderPass> passes { get; }
}
