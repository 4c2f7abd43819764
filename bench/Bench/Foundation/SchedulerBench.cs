using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine;
using Framework.Foundation;

namespace Bench.Foundation;

/// <summary>Cost of one frame of the task scheduler with every slot taken and a long waiting list.</summary>
[MemoryDiagnoser]
public class SchedulerBench
{
    private const int Waiting = 10_000;

    private FrameHost? _host;
    private CoroutineManager? _manager;

    /// <summary>Steady: the 20 running tasks never end. Churn: each running task ends after one frame and queues a
    /// replacement, so 20 tasks leave the waiting list and 20 join it every frame.</summary>
    [Params("steady", "churn")]
    public string Mode { get; set; } = "steady";

    [GlobalSetup]
    public void Setup()
    {
        _host = FrameHost.Start(new FrameHostOptions { RecordLog = false });
        _manager = new GameObject("Root").AddComponent<CoroutineManager>();
        for (int i = 0; i < CoroutineManager.MaxNumber + Waiting; i++)
        {
            _manager.StartCoroutineRequestInternal(Mode == "steady" ? Forever() : OneFrame());
        }

        _host.StepFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void Frame() => _host!.Step();

    private static IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }

    private IEnumerator OneFrame()
    {
        yield return null;
        _manager!.StartCoroutineRequestInternal(OneFrame());
    }
}
