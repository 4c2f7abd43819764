namespace Viewer.Tests;

/// <summary>The model page, headless: opened by a timeline click on its corner button, switched by a key, closed by
/// Escape.</summary>
public sealed class ModelDemoTests
{
    [Fact]
    public void A_Click_Opens_The_Model_Page_M_Switches_It_To_Spinning_And_Escape_Closes_It()
    {
        using var folder = new TempFolder();
        string timeline = folder.Combine("model.txt");

        // The page lays out on 1280 x 720, here at half size: the "Model" button's centre is at (63, 62) from the
        // bottom left.
        File.WriteAllText(timeline, TimelineRun.Click(63, 62) + """
            7 key M down
            7.1 key M up
            7.5 key Escape down
            7.6 key Escape up
            9 exit
            """);

        var result = ViewerProcess.Run(
            ["--headless", "--size", "640x360", "--fixed-dt", "0.0166667", "--timeline", timeline, "--data", folder.Combine("data")],
            display: false, TimeSpan.FromSeconds(120));

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}:\n{result.Output}\n{result.Error}");
        var lines = result.Output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("model demo: ", StringComparison.Ordinal));
        Assert.Equal(["model demo: mode touch", "model demo: shown", "model demo: mode spin", "model demo: hidden"], lines);
    }
}
