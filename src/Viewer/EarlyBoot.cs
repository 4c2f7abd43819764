using ContentServer;

namespace Viewer;

/// <summary>The part of a boot that runs on pool threads while the window opens.</summary>
/// <param name="Server">The built-in content server starting; null for a server elsewhere.</param>
/// <param name="Resources">The run's resource folder being filled for the server (its path once done).</param>
internal sealed record EarlyBoot(Task<ContentServerHost>? Server, Task<string> Resources);
