namespace Framework.UI;

/// <summary>Where a recycling list's snap to an item stands.</summary>
public enum SnapStatus
{
    NoTargetSet = 0,
    TargetHasSet = 1,
    SnapMoving = 2,
    SnapMoveFinish = 3,
}
