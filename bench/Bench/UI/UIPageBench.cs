using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Bench.UI;

/// <summary>Goal: a full layout pass of the page measures each text's sizes once (the measure cache holds what one
/// frame asks for), well inside a 60 Hz frame. The frame cost of the UI headless on a page of 2,000 images and 500
/// texts: a full layout pass, an idle frame with the pointer moving over the page (raycasts and event processing),
/// and a frame in which one text changes.</summary>
[MemoryDiagnoser]
public class UIPageBench
{
    private FrameHost _host = null!;
    private UIPage _page = null!;
    private float _x;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _host = FrameHost.Start();
        Screen.SetFramebufferSize(1280, 720);
        _page = UIPage.Build(UIPage.SystemFont());
        _host.StepFrames(3, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void LayoutPass()
    {
        LayoutRebuilder.ForceRebuildLayoutImmediate(_page.Grid);
        LayoutRebuilder.ForceRebuildLayoutImmediate(_page.Column);
    }

    [Benchmark]
    public void IdleFrameWithPointerMoving()
    {
        _x = (_x + 7f) % 890f;
        _host.Input!.MoveMouse(_x, 360f);
        _host.Step(1f / 60f);
    }

    [Benchmark]
    public void FrameWithOneTextChanged()
    {
        _page.Texts[_n % UIPage.TextCount].text = (++_n).ToString(System.Globalization.CultureInfo.InvariantCulture);
        _host.Step(1f / 60f);
    }
}
