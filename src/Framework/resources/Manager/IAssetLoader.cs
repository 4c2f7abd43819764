namespace Framework.Resources;

/// <summary>A loader back-end of the resource manager; each takes only the records of its own class.</summary>
/// <remarks>
/// Counting rule shared by every back-end: <see cref="LoadSynNum"/> adds each load's weight (1 for a bundle, 3 for
/// anything else) and stops as soon as the count is greater than its argument; <see cref="LoadAsynNum"/> stops as
/// soon as the number started is greater than its argument. Main thread only.
/// </remarks>
public interface IAssetLoader
{
    /// <summary>A new record to load; ignored unless it is of the back-end's record class.</summary>
    void LoadInfo(IRefInfo info);

    /// <summary>A record was requested again at another priority.</summary>
    void AdaptInfo(IRefInfo info);

    /// <summary>Performs synchronous loads now; returns the weight consumed.</summary>
    int LoadSynNum(int num);

    /// <summary>The weight of the back-end's work.</summary>
    int GetWeight();

    /// <summary>Starts asynchronous loads now; returns how many were started.</summary>
    int LoadAsynNum(int num);

    /// <summary>A record was disposed: forget it.</summary>
    void DelInfo(IRefInfo info);

    void Dispose();
}
