namespace Engine;

/// <summary>What values of one template or data asset resolve against: its ids, its origin for asset references.</summary>
internal sealed class TemplateContext
{
    internal TemplateContext(string source, IAssetResolver resolver)
    {
        Source = source;
        Resolver = resolver;
    }

    /// <summary>The asset path, for messages.</summary>
    internal string Source { get; }

    internal IAssetResolver Resolver { get; }

    /// <summary>Objects and components of the template by their id.</summary>
    internal Dictionary<long, Object> Ids { get; } = new();

    internal void Warn(string text) => EngineLog.Log(LogLevel.Warning, $"{text} ({Source} in {Resolver.Origin})");
}
