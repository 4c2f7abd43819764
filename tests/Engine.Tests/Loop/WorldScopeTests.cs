/*
 * Tests the scope that gives a test its own frame host and data directory, and the scope that
 * switches culture. The survivor case works through a watcher that reports whatever name a static
 * field holds. Only that case sets the field, so the other scopes here see no survivor from it.
 */
namespace Engine.Tests.Loop;

public sealed class WorldScopeTests
{
    private static volatile string? s_alive;

    /// <summary>
    /// The callback reads the field each time it is called, so one registration is enough and a
    /// later assignment is still seen.
    /// </summary>
    static WorldScopeTests() => WorldSurvivors.Watch(static () => s_alive is { } name ? [name] : []);

    [Fact]
    public void A_Scope_Gives_The_Test_Its_Own_Data_Root_And_Removes_It()
    {
        string root;
        using (var scope = new WorldScope())
        {
            root = scope.Data.Path;
            Assert.StartsWith(root, Application.persistentDataPath, StringComparison.Ordinal);
            File.WriteAllText(Path.Combine(Application.persistentDataPath, "note.txt"), "x");
            Assert.Same(scope.Host, FrameHost.Current);
        }

        Assert.False(Directory.Exists(root));
    }

    [Fact]
    public void Something_That_Outlives_The_Test_Fails_It_After_Everything_Is_Cleaned_Up()
    {
        var scope = new WorldScope();
        s_alive = "probe manager instance";
        try
        {
            var error = Assert.Throws<InvalidOperationException>(scope.Dispose);
            Assert.Contains("probe manager instance", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            // The watcher stays registered, so a name left here would also make later scopes fail
            // on disposal.
            s_alive = null;
        }

        Assert.False(Directory.Exists(scope.Data.Path));
        Assert.Null(FrameHost.Current);
    }

    [Fact]
    public void Pumping_Stops_When_The_Condition_Holds_Or_Gives_Up()
    {
        using var scope = new WorldScope();
        int frames = 0;

        // A frame count of 3 shows one frame per callback and none after the condition holds.
        Assert.True(scope.Host.PumpUntil(() => frames == 3, eachFrame: () => frames++));
        Assert.Equal(3, Time.frameCount);
        Assert.False(scope.Host.PumpUntil(() => false, seconds: 0.05));
    }

    [Fact]
    public void A_Culture_Scope_Formats_Under_Its_Culture_And_Puts_The_Previous_One_Back()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        using (new CultureScope("tr-TR"))
        {
            Assert.Equal("1,5", 1.5.ToString(System.Globalization.CultureInfo.CurrentCulture));
            Assert.Equal("İ", "i".ToUpper(System.Globalization.CultureInfo.CurrentCulture));
        }

        Assert.Same(before, System.Globalization.CultureInfo.CurrentCulture);
    }
}
