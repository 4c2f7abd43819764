namespace Engine;

/// <summary>Thrown when a member of a destroyed engine object is used.</summary>
public sealed class MissingObjectException : InvalidOperationException
{
    public MissingObjectException(string message)
        : base(message)
    {
    }
}
