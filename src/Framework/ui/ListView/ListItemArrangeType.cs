namespace Framework.UI;

/// <summary>The direction in which a recycling list's indexes grow on screen.</summary>
public enum ListItemArrangeType
{
    TopToBottom = 0,
    BottomToTop = 1,
    LeftToRight = 2,
    RightToLeft = 3,
}
