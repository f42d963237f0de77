using BenchmarkDotNet.Attributes;
using Orvane.Engine.Headless;
using Orvane.Engine.Rendering;

namespace Orvane.Benchmarks.Engine;

/// <summary>A steady frame of a full table in the headless host: the whole frame, the update pass with
/// routines, and building the draw list alone. A steady frame must allocate nothing.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup() => _host = TableScene.Build();

    [Benchmark(Description = "whole frame")]
    public int Frame()
    {
        _host.Engine.RunFrame();
        return _host.Engine.DrawList.Count;
    }

    [Benchmark(Description = "update pass + routines")]
    public void Update()
    {
        _host.Engine.UpdatePass();
        _host.Engine.Routines.Tick();
    }

    [Benchmark(Description = "draw list")]
    public int DrawList()
    {
        SceneRenderer.Build(_host.Engine.Root, _host.Engine.DrawList, _host.Engine.Clock.FrameCount);
        return _host.Engine.DrawList.Count;
    }
}
