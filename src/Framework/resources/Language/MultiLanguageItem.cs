namespace Framework.Resources;

/// <summary>One localised entry: an id and its text, resource name or code string.</summary>
public sealed class MultiLanguageItem
{
    /// <summary>What an entry's value is.</summary>
    public enum TYPE
    {
        UNKNOWN = 0,
        TEXT = 1,
        RESOURCE = 2,
        CODE = 3,
    }

    /// <summary>The item id.</summary>
    public string LID = string.Empty;

    /// <summary>Free extra information (the base dictionary keeps the place in the scene tree here).</summary>
    public string plusInfo = string.Empty;

    /// <summary>The localised text, resource name or code string.</summary>
    public string value = string.Empty;

    public TYPE type;

    /// <summary>A new item with the same four fields.</summary>
    public MultiLanguageItem CopyTo() => new() { LID = LID, plusInfo = plusInfo, value = value, type = type };
}
