namespace Engine;

/// <summary>The width of a mesh's indices, which limits its vertex count.</summary>
public enum IndexFormat
{
    UInt16 = 0,
    UInt32 = 1,
}
