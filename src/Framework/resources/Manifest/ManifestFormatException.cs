namespace Framework.Resources;

/// <summary>A manifest text that cannot be read; no part of it was used.</summary>
public sealed class ManifestFormatException : Exception
{
    public ManifestFormatException(string message)
        : base(message)
    {
    }

    public ManifestFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
