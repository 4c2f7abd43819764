namespace Framework.UI;

/// <summary>The snap state of a recycling list: its status, target item and the distances to move and moved.</summary>
public sealed class SnapData
{
#pragma warning disable CA1051, SA1401 // The list view and its subclasses step these directly.
    public SnapStatus mSnapStatus = SnapStatus.NoTargetSet;

    public int mSnapTargetIndex;

    public float mTargetSnapVal;

    public float mCurSnapVal;

    public bool mIsForceSnapTo;
#pragma warning restore CA1051, SA1401

    /// <summary>Back to no target; the index and distances keep their values.</summary>
    public void Clear()
    {
        mSnapStatus = SnapStatus.NoTargetSet;
        mIsForceSnapTo = false;
    }
}
