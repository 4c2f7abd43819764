using ContentServer;

namespace Viewer;

/// <summary>The part of a boot that runs on pool threads while the window opens.</summary>
/// <param name="Server">The built-in content server starting; null for a server elsewhere.</param>
/// <param name="Resources">The run's resource folder being filled for the server (its path once done).</param>
/// <param name="Address">The built-in server's address when it is known before the server has started.</param>
internal sealed record EarlyBoot(Task<ContentServerHost>? Server, Task<string> Resources, Uri? Address = null);
