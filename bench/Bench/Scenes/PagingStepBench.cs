using BenchmarkDotNet.Attributes;
using Engine;
using Framework.Scenes;

namespace Bench.Scenes;

/// <summary>
/// The paging step over 10,000 pixel-size nodes with the camera moving, against a loop doing only the same
/// frustum tests on the same boxes (the baseline), along the same camera path. Ranges are set so that no node loads:
/// the frame is the evaluation alone. Nothing moves but the camera, so the step measures every node's world centre
/// once and keeps it.
/// </summary>
public class PagingStepBench
{
    private const int Nodes = 10_000;
    private const int Loop = 1000;
    private FrameHost _host = null!;
    private Camera _camera = null!;
    private ReaderOSGB _reader = null!;
    private Transform _set = null!;
    private Bounds[] _boxes = null!;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _host = FrameHost.Start(new FrameHostOptions { RecordLog = false });
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        _camera = cam.AddComponent<Camera>();
        _reader = new GameObject("TileSet").AddComponent<ReaderOSGB>();
        _reader.CameraMin = _camera;
        _set = new GameObject("set").transform;
        _set.SetParent(_reader.transform, false);
        _boxes = new Bounds[Nodes];
        for (int i = 0; i < Nodes; i++)
        {
            var go = new GameObject("Child_0");
            go.transform.SetParent(_set, false);
            go.transform.position = new Vector3(i % 100 * 4f - 200f, 0f, i / 100 * 4f);
            new GameObject("coarse").transform.SetParent(go.transform, false);
            var data = go.AddComponent<PagedData>();
            data._mainReader = _reader;
            data.ison = true;
            data._rangeMode = PagedData.RangeMode.PixelSize;
            data._bounds = new PagedData.Sphere(Vector3.zero, 2f);
            data._ranges.Add((0f, 1e29f));
            data._ranges.Add((1e29f, 1e30f));
            data._fileNames.Add(string.Empty);
            data._fileNames.Add("fine.osgb");
            data._pagedNodes.Add(go.transform.GetChild(0).gameObject);
            _boxes[i] = new Bounds(go.transform.position, new Vector3(4f, 4f, 4f));
        }

        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>The camera's pose for the next call: a loop of <see cref="Loop"/> poses over the set, tilted down and
    /// turning, so that both sides go through the same poses however many calls each makes.</summary>
    private void MoveCamera()
    {
        float a = (_step++ % Loop) * (MathF.Tau / Loop);
        var position = new Vector3(MathF.Sin(a) * 20f, 30f, -50f + 25f * (1f - MathF.Cos(a)));
        _camera.transform.SetPositionAndRotation(position, Quaternion.Euler(20f, 15f * MathF.Sin(a), 0f));
    }

    [Benchmark(Baseline = true)]
    public int FrustumTestsOnly()
    {
        MoveCamera();
        var planes = GeometryUtility.CalculateFrustumPlanes(_camera.projectionMatrix * _camera.worldToCameraMatrix);
        int inside = 0;
        foreach (var box in _boxes)
        {
            if (GeometryUtility.TestPlanesAABB(planes, box))
            {
                inside++;
            }
        }

        return inside;
    }

    [Benchmark]
    public void PagingStep()
    {
        MoveCamera();
        _reader.PagingStep();
    }

    /// <summary>The step when the tile set's root moves too (a few millimetres, back and forth), so that every node's
    /// world centre is measured again: the cost the kept centres save, for scale.</summary>
    [Benchmark]
    public void PagingStepWhileTheSetMoves()
    {
        MoveCamera();
        _set.localPosition = new Vector3(0f, (_step & 1) * 0.005f, 0f);
        _reader.PagingStep();
    }

    /// <summary>The whole engine frame around the step, for scale: 20,000 scene objects and their behaviours.</summary>
    [Benchmark]
    public void WholeFrame()
    {
        MoveCamera();
        _host.Step();
    }
}
