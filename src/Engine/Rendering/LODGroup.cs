namespace Engine;

/// <summary>Switches an object's detail levels by screen size; disabled, every level's renderers draw as they are.</summary>
public sealed class LODGroup : Component
{
    public bool enabled { get; set; } = true;

    /// <summary>The renderers of each level, finest first.</summary>
    public List<Renderer[]> lods { get; } = new();
}
