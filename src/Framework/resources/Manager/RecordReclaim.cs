using Framework.Foundation;

namespace Framework.Resources;

/// <summary>What a record or load group does when the collector reclaims it without <c>Dispose</c>.</summary>
/// <remarks>
/// Disposal touches main-thread pools, events and loader tables, so it never runs on the finaliser thread: the
/// object is queued for the manager that made it, which disposes it in its next per-frame step. When that manager
/// is gone only a leak warning is written.
/// </remarks>
internal static class RecordReclaim
{
    /// <summary>Called from a finaliser; never throws.</summary>
    internal static void OnFinalized(ResourceManager? owner, IDisposable target, string description)
    {
        try
        {
            if (owner == null || !owner.TryQueueReclaimed(target))
            {
                Logger.LogLeak(description);
            }
        }
        catch (Exception)
        {
            // A finaliser must never throw: that would end the process.
        }
    }
}
