/*
 * Runs the packer on deliberately broken copies of the sample source and checks that it stops with
 * a clear message and leaves the output folder alone. xUnit builds a new instance for each test
 * case, so a case damages only its own temporary copy. A case edits the source, runs the packer in
 * process, then looks at the exception text and at the file system. One test goes through the
 * program's entry point instead, to check exit codes and standard error.
 */
using ContentPacker;

namespace Tools.Tests.Packer;

public sealed class PackerInputTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public PackerInputTests() => SampleSource.CopyTo(Source);

    // The packer reads the framework's constants, whose paths lie under the engine's data root: the test's own.
    private readonly WorldScope _world = new();

    public void Dispose()
    {
        _world.Dispose();
        _temp.Dispose();
    }

    private string Source => _temp.Combine("src");

    private string Out => _temp.Combine("out");

    /// <summary>
    /// Rewrites one source file through a text change. A replacement that matches nothing leaves
    /// the text as it was, and the case then fails because no PackException is thrown.
    /// </summary>
    private void Edit(string relative, Func<string, string> change)
    {
        var path = Path.Combine(Source, relative);
        File.WriteAllText(path, change(File.ReadAllText(path)));
    }

    /// <summary>
    /// Each row holds the label that picks the damage below, the file to damage, whose bare name
    /// must appear in the message, and a fragment of the expected reason.
    /// </summary>
    public static TheoryData<string, string, string> BadInputs => new()
    {
        { "missing file", "assets/ui/red.png", "is missing" },
        { "duplicate name", "data/launch.lua", "duplicate name 'launch.lua'" },
        { "unknown kind", "assets/ui/notes.doc", "unknown asset kind" },
        { "missing reference", "assets/ui/panel.prefab", "missing asset 'assets/models/sphere.obj'" },
        { "bad json", "assets/ui/panel.mat", "not valid JSON" },
        { "cycle", "content.json", "depends on itself" },
        { "no description", "content.json", "description file is missing" },
        { "two cases", "assets/audio/Beep.wav", "duplicate asset path" },
        { "shadowed name", "data/red.png", "also the file name of the asset" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_Input_Stops_With_A_Message_Naming_The_File(string problem, string file, string reason)
    {
        switch (problem)
        {
            case "missing file":
                File.Delete(Path.Combine(Source, file));
                // Deleting the picture is not enough while the description lists the whole folder,
                // so the folder entry is replaced by explicit file names, one of which no longer
                // exists.
                Edit("content.json", t => t.Replace("\"assets/ui\"", "\"assets/ui/red.png\", \"assets/ui/panel.prefab\"", StringComparison.Ordinal));
                break;
            case "duplicate name":
                File.WriteAllText(Path.Combine(Source, file), "-- a second launch.lua");
                break;
            case "unknown kind":
                File.WriteAllText(Path.Combine(Source, file), "notes");
                break;
            case "missing reference":
                Edit(file, t => t.Replace("assets/models/cube.obj", "assets/models/sphere.obj", StringComparison.Ordinal));
                break;
            case "bad json":
                Edit(file, t => t + "}");
                break;
            case "cycle":
                // The match includes a line feed, so it depends on the line endings of
                // content.json. Every match gains a dependency on ui.ab, which itself depends on
                // base.ab, and that closes the loop.
                Edit(file, t => t.Replace("\"packaged\": true,\n", "\"packaged\": true, \"dependencies\": [\"ui.ab\"],\n", StringComparison.Ordinal));
                break;
            case "no description":
                File.Delete(Path.Combine(Source, file));
                break;
            case "shadowed name":
                File.Copy(Path.Combine(Source, "assets", "ui", "red.png"), Path.Combine(Source, file));
                break;
            case "two cases":
                File.WriteAllBytes(Path.Combine(Source, file), [1, 2, 3]);
                break;
        }

        var e = Assert.Throws<PackException>(() => ContentPacker.Packer.Run(Source, Out));

        // Only the bare file name is compared, so 'assets/ui/red.png' needs just 'red.png' in the
        // message.
        Assert.Contains(Path.GetFileName(file), e.Message, StringComparison.Ordinal);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Out));
    }

    [Fact]
    public void The_Command_Exits_With_1_And_The_Message_On_Bad_Input_And_0_On_Success()
    {
        var main = typeof(PackException).Assembly.EntryPoint!;
        var error = new StringWriter();
        var previous = Console.Error;
        // Console.Error is shared by the whole process, so the finally block must put the previous
        // writer back.
        Console.SetError(error);
        try
        {
            File.WriteAllText(Path.Combine(Source, "assets", "ui", "notes.doc"), "notes");
            // The outer array is the parameter list for reflection and the inner one is the single
            // string array that the entry point receives.
            Assert.Equal(1, main.Invoke(null, [new[] { Source, Out }]));
            Assert.Contains("notes.doc", error.ToString(), StringComparison.Ordinal);

            File.Delete(Path.Combine(Source, "assets", "ui", "notes.doc"));
            Assert.Equal(0, main.Invoke(null, [new[] { Source, Out }]));
        }
        finally
        {
            Console.SetError(previous);
        }
    }

    [Fact]
    public void A_Folder_The_Packer_Did_Not_Write_Is_Not_Emptied()
    {
        Directory.CreateDirectory(Out);
        File.WriteAllText(Path.Combine(Out, "precious.txt"), "keep me");

        var e = Assert.Throws<PackException>(() => ContentPacker.Packer.Run(Source, Out));

        Assert.Contains(Out, e.Message, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(Out, "precious.txt")));
    }
}
