namespace Engine;

/// <summary>How a sprite's mesh is shaped; recorded only, sprites draw as quads.</summary>
public enum SpriteMeshType
{
    FullRect = 0,
    Tight = 1,
}
