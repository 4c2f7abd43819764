namespace Engine;

/// <summary>Whether a message by method name must find a receiver.</summary>
public enum SendMessageOptions
{
    RequireReceiver,
    DontRequireReceiver,
}
