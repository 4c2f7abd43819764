/*
 * Setup scatters colliders through a cube 400 units wide and prepares 64 rays from a fixed seed.
 * SceneEveryCollider asks each stored collider in turn and SceneBroadPhase leaves the search to
 * Physics. Both count the rays that hit something, so each result lies between 0 and 64.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Cameras;

/// <summary>
/// <c>Physics.Raycast</c> among 5,000 box and sphere colliders through the broad phase, against testing every collider
/// (the baseline); the same rays on both sides.
/// </summary>
public class SceneRaycastBench
{
    private const int Rays = 64;
    private readonly Ray[] _sceneRays = new Ray[Rays];
    private readonly List<Collider> _colliders = new();
    private FrameHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = FrameHost.Start();
        var rng = new System.Random(3);
        var far = new GameObject("Field").transform;
        far.position = new Vector3(10000f, 0f, 0f);
        for (int i = 0; i < 5000; i++)
        {
            var go = new GameObject("C" + i);
            // With false the local values are kept, so the position set next is relative to the
            // field, whose origin is at x = 10,000.
            go.transform.SetParent(far, false);
            go.transform.localPosition = new Vector3((float)rng.NextDouble() * 400f, (float)rng.NextDouble() * 400f, (float)rng.NextDouble() * 400f);
            // Even indices get a box and odd ones a sphere, 2,500 of each.
            _colliders.Add(i % 2 == 0 ? go.AddComponent<BoxCollider>() : go.AddComponent<SphereCollider>());
        }

        for (int i = 0; i < Rays; i++)
        {
            var from = far.position + new Vector3((float)rng.NextDouble() * 400f, (float)rng.NextDouble() * 400f, -10f);
            // Rays start 10 units in front of the cube and head into it. The sideways parts stay
            // within 0.5 per unit of z, so over the 410 units to the far side a ray drifts at most
            // about 205 and may leave through a side.
            _sceneRays[i] = new Ray(from, new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, 1f));
        }

        // One query outside the measurement, to keep first-use work out of it.
        _ = Physics.Raycast(_sceneRays[0], out _);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int SceneEveryCollider()
    {
        int hits = 0;
        foreach (var ray in _sceneRays)
        {
            float best = float.PositiveInfinity;
            foreach (var c in _colliders)
            {
                // The nearest distance is tracked although only a hit is counted, because finding
                // the closest hit is the work being compared.
                if (c.Raycast(ray, out var hit, float.PositiveInfinity) && hit.distance < best)
                {
                    best = hit.distance;
                }
            }

            hits += best < float.PositiveInfinity ? 1 : 0;
        }

        return hits;
    }

    [Benchmark]
    public int SceneBroadPhase()
    {
        int hits = 0;
        foreach (var ray in _sceneRays)
        {
            hits += Physics.Raycast(ray, out _) ? 1 : 0;
        }

        return hits;
    }
}
