namespace Framework.Resources;

/// <summary>One text of the inline table of <see cref="UpdateLangComponent"/>.</summary>
public struct LangInfo
{
    /// <summary>The language name, as the language manager reports it.</summary>
    public string country;

    /// <summary>The text key.</summary>
    public string langkey;

    public string content;
}
