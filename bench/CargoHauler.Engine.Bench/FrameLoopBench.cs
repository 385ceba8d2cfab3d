using BenchmarkDotNet.Attributes;
using CargoHauler.Engine.Headless;
using CargoHauler.Game;

namespace CargoHauler.Engine.Bench;

/// <summary>One headless frame of the demo scene: the engine's own loop (hooks, GUI passes, screen elements,
/// world drawing calls) without a graphics backend. Allocations here are the engine's, per frame.</summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new JsonSceneSource(Path.Combine(Content.Folder, "scenes"), GameSetup.ComponentAssemblies), configure: GameSetup.Configure);
        _host.Graphics.RecordDraws = false;
        _host.Start("demo");
        _host.Frames(120); // warm-up: starts, first GUI passes, caches
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void DemoSceneFrame() => _host.Frame();
}
