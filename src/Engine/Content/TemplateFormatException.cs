namespace Engine;

/// <summary>A template or scene text that cannot be built; nothing of it was created.</summary>
public sealed class TemplateFormatException : Exception
{
    public TemplateFormatException(string message)
        : base(message)
    {
    }

    public TemplateFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
