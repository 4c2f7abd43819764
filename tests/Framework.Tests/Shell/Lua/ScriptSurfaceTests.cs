/*
 * Compares the text description of all that Lua can reach, one line per entry, with a list kept in
 * the source tree, and reports the differences as added and removed lines. Setting an environment
 * variable rewrites that list first. A second test guards chosen prefixes directly, so
 * regenerating the list cannot let them in unnoticed.
 */
using System.Runtime.CompilerServices;
using Framework.Shell;
using Platform.Lua;

namespace Framework.Tests.Shell.Lua;

/// <summary>The engine and framework surface the scripts reach is exactly the checked-in list, so every addition is a reviewed diff.</summary>
public class ScriptSurfaceTests
{
    /// <summary>Set to 1 to rewrite the checked-in list from the current registry instead of comparing.</summary>
    private const string UpdateVariable = "UPDATE_SCRIPT_SURFACE";

    /// <summary>
    /// Each line starts with '#', which the comparison skips when it reads the list back.
    /// </summary>
    private const string Header =
        "# The classes, aliases and members downloaded scripts can reach. Regenerate after a reviewed change with\n" +
        "# UPDATE_SCRIPT_SURFACE=1 dotnet test tests/Framework.Tests -c Release --filter ScriptSurface\n";

    /// <summary>
    /// Call it without an argument: the compiler fills in the path of this source file. Four steps
    /// up from tests/Framework.Tests/Shell/Lua reach the root, so moving this file means changing
    /// the number of steps.
    /// </summary>
    internal static string ListPath([CallerFilePath] string file = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, "..", "..", "..", "..", "src", "Framework", "shell", "Lua", "ScriptSurface.txt"));

    [Fact]
    public void The_Exposed_Surface_Is_The_Checked_In_List()
    {
        var current = LuaSurface.Describe(LuaExposure.Registry);
        string path = ListPath();
        if (Environment.GetEnvironmentVariable(UpdateVariable) == "1")
        {
            // The test goes on after writing, so an update run also checks that the new file reads
            // back equal.
            File.WriteAllText(path, Header + string.Join("\n", current) + "\n");
        }

        Assert.True(File.Exists(path), "no checked-in script surface at " + path + "; run with " + UpdateVariable + "=1 to write it");
        var listed = File.ReadAllLines(path).Where(l => l.Length > 0 && !l.StartsWith('#')).ToList();
        // These are set differences, so the order of lines and repeated lines do not matter.
        var added = current.Except(listed, StringComparer.Ordinal).Select(l => "+ " + l);
        var removed = listed.Except(current, StringComparer.Ordinal).Select(l => "- " + l);
        // At most 200 lines are shown. The cap cannot hide a difference, because even one line
        // makes the text non-empty.
        string diff = string.Join("\n", added.Concat(removed).Take(200));
        Assert.True(diff.Length == 0,
            "the script surface differs from " + path + " (+ exposed but not listed, - listed but gone); review, then regenerate with "
            + UpdateVariable + "=1:\n" + diff);
    }

    [Theory]
    [InlineData("Engine.Screen.SetFramebufferSize")]
    [InlineData("Engine.Screen.resolutionRequested")]
    [InlineData("Engine.Screen.add_resolutionRequested")]
    [InlineData("Engine.SystemInfo.SetRenderTextureFormatSupport")]
    [InlineData("Engine.RenderPipeline.")]
    [InlineData("Engine.UI.UIDrawList.")]
    [InlineData("Framework.Foundation.Logger.NativeLogSink")]
    [InlineData("Engine.FrameHost")]
    public void Back_End_And_Test_Hooks_Are_Not_On_The_Surface(string prefix)
    {
        var surface = LuaSurface.Describe(LuaExposure.Registry);
        // A prefix ending in a dot covers all members of that class, while one without it also
        // matches longer names that begin the same way.
        Assert.DoesNotContain(surface, l => l.StartsWith(prefix, StringComparison.Ordinal));
        // A known entry must be present, or an empty description would pass the check above.
        Assert.Contains(surface, l => l.StartsWith("Engine.Screen.width:", StringComparison.Ordinal));
    }
}
