namespace Framework.UI;

/// <summary>A rectangle's corner, in the order the engine returns them.</summary>
public enum ItemCornerEnum
{
    LeftBottom = 0,
    LeftTop = 1,
    RightTop = 2,
    RightBottom = 3,
}
