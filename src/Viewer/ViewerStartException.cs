namespace Viewer;

/// <summary>The app cannot be started as the command line asks (a missing content tree, an unreadable host file).</summary>
public sealed class ViewerStartException(string message, Exception? inner = null) : Exception(message, inner);
