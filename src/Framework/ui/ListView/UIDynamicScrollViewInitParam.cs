namespace Framework.UI;

/// <summary>Distances and snap feel a script passes to <see cref="UIDynamicScrollView.InitListView"/>.</summary>
public sealed class UIDynamicScrollViewInitParam
{
#pragma warning disable CA1051, SA1401 // A plain record the scripts fill.
    public float mDistanceForRecycle0 = 300f;

    public float mDistanceForNew0 = 200f;

    public float mDistanceForRecycle1 = 300f;

    public float mDistanceForNew1 = 200f;

    public float mSmoothDumpRate = 0.3f;

    public float mSnapFinishThreshold = 0.01f;

    public float mSnapVecThreshold = 145f;

    public float mItemDefaultWithPaddingSize = 20f;
#pragma warning restore CA1051, SA1401

    /// <summary>A new record with the defaults.</summary>
    public static UIDynamicScrollViewInitParam CopyDefaultInitParam() => new();
}
