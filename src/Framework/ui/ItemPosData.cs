namespace Framework.UI;

/// <summary>One slot of the carousel ring.</summary>
#pragma warning disable CA1051, SA1401 // Plain record the scripts read by these names.
public class ItemPosData
{
    /// <summary>Anchored x of the slot.</summary>
    public float X;

    /// <summary>Height value; the anchored y is its negative.</summary>
    public float Y;

    /// <summary>Depth value (orders the slots); replaced by the slot's scale once an item is placed there.</summary>
    public float ScareTimes;

    /// <summary>0 or 1.</summary>
    public float Alpha;

    /// <summary>Draw order: higher is drawn later, on top.</summary>
    public int Order;
}

/// <summary>A slot number, for sorting the slots.</summary>
public class ItemIdData
{
    public int Id;
}
#pragma warning restore CA1051, SA1401
