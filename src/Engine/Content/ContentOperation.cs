namespace Engine;

/// <summary>A content operation without a result of its own (scene loads and unloads, unloading unused assets).</summary>
internal sealed class ContentOperation : AsyncOperation
{
    internal void Complete() => SetDone();

    internal void Report(float value) => progress = value;
}
