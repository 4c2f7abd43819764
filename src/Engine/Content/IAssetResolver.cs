namespace Engine;

/// <summary>Resolves the asset references of loaded content ({"asset": path, "type": T}) where it was loaded from.</summary>
internal interface IAssetResolver
{
    /// <summary>Where the content came from, for messages.</summary>
    string Origin { get; }

    /// <summary>The asset at <paramref name="path"/> as <paramref name="type"/>, or null when it is not reachable.</summary>
    Object? ResolveAsset(string path, Type type);
}
