namespace Framework.Resources;

/// <summary>Where handles read the current language for <see cref="ResHandle.IsSame"/>.</summary>
/// <remarks>The language manager installs its accessor when it starts; until then no language is current, so only
/// handles of the "common" slot match.</remarks>
public static class CurrentLanguage
{
    private static Func<string?>? s_source;

    /// <summary>The accessor of the current language; null for none.</summary>
    public static Func<string?>? Source
    {
        get => Volatile.Read(ref s_source);
        set => Volatile.Write(ref s_source, value);
    }

    internal static string? Get() => Source?.Invoke();
}
