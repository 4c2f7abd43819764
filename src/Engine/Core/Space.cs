namespace Engine;

/// <summary>The coordinate space of a transform operation.</summary>
public enum Space
{
    World,
    Self,
}
