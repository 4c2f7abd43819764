namespace Engine;

/// <summary>An asynchronous asset load from a bundle; <see cref="asset"/> is null when nothing was found.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    private Object[] _all = [];

    internal AssetBundleRequest()
    {
    }

    /// <summary>The loaded asset, or the first of <see cref="allAssets"/> for a load of all assets.</summary>
    public Object? asset { get; private set; }

    public Object[] allAssets => _all;

    internal void Complete(Object? single, Object[]? all)
    {
        _all = all ?? (single == null ? [] : [single]);
        asset = single ?? (_all.Length > 0 ? _all[0] : null);
        SetDone();
    }
}
