using Engine;

namespace Framework.UI;

/// <summary>One item template of a recycling list: the template object, the space after each item, how many
/// items are made in advance and the items' cross coordinate.</summary>
[Serializable]
public sealed class ItemPrefabConfData
{
#pragma warning disable CA1051, SA1401 // Scene data filled in the editor.
    public GameObject? mItemPrefab;

    public float mPadding;

    public int mInitCreateCount;

    public float mStartPosOffset;
#pragma warning restore CA1051, SA1401
}
