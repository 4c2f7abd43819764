using Engine;
using Framework.Scenes;

namespace Framework.Tests.Scenes;

/// <summary>A headless world with one tile-set component, for reading tile files.</summary>
internal sealed class OsgbWorld : IDisposable
{
    public OsgbWorld()
    {
        Host = FrameHost.Start();
        Reader = new GameObject("TileSet").AddComponent<ReaderOSGB>();
    }

    public FrameHost Host { get; }

    public ReaderOSGB Reader { get; }

    /// <summary>The warnings the reads logged; lines of other threads (a collector reporting an earlier test's leak)
    /// are not theirs.</summary>
    public IEnumerable<string> Warnings => Host.Log.Entries
        .Where(e => e.Level == LogLevel.Warning && e.ThreadId == Environment.CurrentManagedThreadId).Select(e => e.Text);

    public int ObjectCount => Engine.Object.FindObjectsOfType<GameObject>(true).Length;

    /// <summary>Reads bytes as the file <paramref name="name"/>; the input is returned to check what was consumed.</summary>
    public (GameObject? Root, OsgbInput Input) Read(byte[] bytes, string name = "/tiles/t.osgb")
    {
        var input = new OsgbInput(bytes);
        Reader._currentFileName = name;
        return (Reader.LoadSceneData(name, input), input);
    }

    public void Dispose() => Host.Dispose();
}
