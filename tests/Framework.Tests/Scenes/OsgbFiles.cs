using System.Diagnostics;
using Engine;

namespace Framework.Tests.Scenes;

/// <summary>Tile files written by Debian's osgconv from the small sources beside the tests, once per test class.</summary>
/// <remarks>Versions 94 (no brackets), 99 and 111 (4-byte brackets); images kept in the file as raw pixels
/// ("IncludeData", mode 0) or as a PNG ("IncludeFile", mode 1), or left outside ("UseExternal", mode 2).</remarks>
public sealed class OsgbFiles : IDisposable
{
    public static readonly int[] Versions = [94, 99, 111];
    public static readonly string[] Hints = ["IncludeData", "IncludeFile", "UseExternal"];

    private readonly TempFolder _folder = new("osgb-files-");

    public OsgbFiles()
    {
        string sources = Path.Combine(AppContext.BaseDirectory, "Scenes", "Sources");
        foreach (string file in Directory.GetFiles(sources))
        {
            File.Copy(file, _folder.Combine(Path.GetFileName(file)));
        }

        File.WriteAllBytes(_folder.Combine("quad.png"), QuadTexture().EncodeToPNG());
        foreach (int version in Versions)
        {
            foreach (string hint in Hints)
            {
                Convert("quad.obj", Quad(version, hint), $"TargetFileVersion={version} WriteImageHint={hint}");
            }

            Convert("levels.osgt", Levels(version), $"TargetFileVersion={version}");
        }

        Convert("quad.obj", Path.Combine(Folder, "quad-161.osgb"), "WriteImageHint=IncludeData");
    }

    public string Folder => _folder.Path;

    public string Quad(int version, string hint) => _folder.Combine($"quad-{version}-{hint}.osgb");

    public string Levels(int version) => _folder.Combine($"levels-{version}.osgb");

    /// <summary>2×2, bottom row red and green, top row blue and white.</summary>
    public static Texture2D QuadTexture()
    {
        var t = new Texture2D(2, 2, TextureFormat.RGBA32, false);
        t.SetPixels32([new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 255), new Color32(255, 255, 255, 255)]);
        return t;
    }

    private void Convert(string source, string target, string options)
    {
        var start = new ProcessStartInfo("osgconv")
        {
            WorkingDirectory = Folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-O");
        start.ArgumentList.Add(options);
        start.ArgumentList.Add(source);
        start.ArgumentList.Add(target);
        // The optimiser would drop empty groups and merge what the sources keep apart.
        start.Environment["OSG_OPTIMIZER"] = "OFF";
        using var process = Process.Start(start) ?? throw new InvalidOperationException("osgconv did not start (apt-get install openscenegraph)");
        string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0 || !File.Exists(target))
        {
            throw new InvalidOperationException($"osgconv {options} {source} failed: {output}");
        }
    }

    public void Dispose() => _folder.Dispose();
}
