namespace Engine;

/// <summary>What outlives a world: subsystems with state beyond the engine's objects (managers kept in statics,
/// background threads) register a check that names what of theirs is still alive.</summary>
/// <remarks>A test's world scope asks at its end and fails the test when anything is named. Any thread.</remarks>
public static class WorldSurvivors
{
    private static readonly List<Func<IEnumerable<string>>> s_checks = new();
    private static readonly Lock s_gate = new();

    /// <summary>Adds a check; it answers the names of what is still alive, none when all is gone.</summary>
    public static void Watch(Func<IEnumerable<string>> check)
    {
        ArgumentNullException.ThrowIfNull(check);
        lock (s_gate)
        {
            s_checks.Add(check);
        }
    }

    /// <summary>The names every check gives now.</summary>
    public static IReadOnlyList<string> Find()
    {
        Func<IEnumerable<string>>[] checks;
        lock (s_gate)
        {
            checks = s_checks.ToArray();
        }

        return checks.SelectMany(check => check()).ToArray();
    }
}
