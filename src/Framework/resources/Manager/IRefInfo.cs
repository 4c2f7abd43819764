namespace Framework.Resources;

/// <summary>A reference-counted resource record: an asset, a bundle, a file fetched by URL or a built-in resource.</summary>
/// <remarks>Main thread only. A record disposes itself when its count falls to zero.</remarks>
public interface IRefInfo
{
    /// <summary>The record's key: the full asset path, the bundle name, or the URL.</summary>
    string GetPath();

    void AddRef();

    /// <summary>One reference fewer; true when this released (disposed) the record.</summary>
    bool DecRef();

    /// <summary>What a handle of <paramref name="loadType"/>, requested under <paramref name="name"/>, receives.</summary>
    object? GetObject(string name, LoadType loadType);

    /// <summary>The record can serve its handles now.</summary>
    bool Ready();

    LoadType GetLoaderType();

    /// <summary>The record's files are present on the device.</summary>
    bool IsLoaded();

    /// <summary>The record's kind is loaded by a loader back-end.</summary>
    bool CanLoadAsync();

    int GetRefn();

    RefInfoPriority GetPriority();
}
