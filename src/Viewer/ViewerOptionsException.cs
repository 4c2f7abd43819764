namespace Viewer;

/// <summary>The command line could not be read; the message says what is wrong.</summary>
public sealed class ViewerOptionsException : Exception
{
    public ViewerOptionsException(string message)
        : base(message)
    {
    }
}
