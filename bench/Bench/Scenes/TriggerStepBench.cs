using System.Reflection;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Scenes;

/// <summary>
/// One fixed step's trigger contacts with 50 trigger volumes and 20 colliders moving through them, among 5,000 static
/// mesh colliders of a loaded tile set, against the same step with only the volumes and the movers in the scene (the
/// limit: what testing just the pairs that can overlap costs). Both sides move the same colliders the same way and
/// run the same step; the tile set is the only difference.
/// </summary>
public class TriggerStepBench
{
    private const int Triggers = 50;
    private const int Movers = 20;
    private const int Statics = 5000;
    private readonly List<Transform> _movers = new();
    private FrameHost _host = null!;
    private Action _step = null!;
    private int _frame;

    [GlobalSetup(Target = nameof(StepAmongTileSet))]
    public void SetupTileSet() => Setup(withTiles: true);

    [GlobalSetup(Target = nameof(StepVolumesAndMoversOnly))]
    public void SetupAlone() => Setup(withTiles: false);

    private void Setup(bool withTiles)
    {
        _host = FrameHost.Start();
        var contacts = typeof(Collider).Assembly.GetType("Engine.TriggerContacts", throwOnError: true)!;
        _step = contacts.GetMethod("Step", BindingFlags.Static | BindingFlags.NonPublic)!.CreateDelegate<Action>();
        var rng = new System.Random(5);
        if (withTiles)
        {
            var tile = GameObject.CreatePrimitive(PrimitiveType.Plane).GetComponent<MeshFilter>()!.sharedMesh;
            var root = new GameObject("TileSet").transform;
            for (int i = 0; i < Statics; i++)
            {
                var go = new GameObject("Tile" + i);
                go.transform.SetParent(root, false);
                go.transform.localPosition = new Vector3(i % 71 * 10f, -6f, i / 71 * 10f);
                go.AddComponent<MeshFilter>().sharedMesh = tile;
                go.AddComponent<MeshCollider>();
            }
        }

        var spots = new List<Vector3>();
        for (int i = 0; i < Triggers; i++)
        {
            var go = new GameObject((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            go.transform.position = new Vector3((float)rng.NextDouble() * 700f, 0f, (float)rng.NextDouble() * 700f);
            go.transform.localScale = new Vector3(4f, 4f, 4f);
            go.AddComponent<BoxCollider>().isTrigger = true;
            spots.Add(go.transform.position);
        }

        for (int i = 0; i < Movers; i++)
        {
            var go = new GameObject("Mover" + i);
            // Each mover starts 10 to the left of a volume and walks through it and back.
            go.transform.position = spots[i] - new Vector3(10f, 0f, 0f);
            go.AddComponent<CapsuleCollider>();
            _movers.Add(go.transform);
        }

        for (int i = 0; i < 10; i++)
        {
            StepAmongTileSet();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int StepAmongTileSet() => Step();

    [Benchmark(Baseline = true)]
    public int StepVolumesAndMoversOnly() => Step();

    /// <summary>Each mover walks 0.5 along x, turning back every 40 steps (through its volume), then the contacts are stepped once.</summary>
    private int Step()
    {
        _frame++;
        float dx = (_frame / 40) % 2 == 0 ? 0.5f : -0.5f;
        foreach (var t in _movers)
        {
            t.position += new Vector3(dx, 0f, 0f);
        }

        _step();
        return _frame;
    }
}
