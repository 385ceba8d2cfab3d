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
        string content = FindContent();
        _host = new HeadlessHost(new JsonSceneSource(Path.Combine(content, "scenes"), GameSetup.ComponentAssemblies), configure: GameSetup.Configure);
        _host.Graphics.RecordDraws = false;
        _host.Start("demo");
        _host.Frames(120); // warm-up: starts, first GUI passes, caches
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void DemoSceneFrame() => _host.Frame();

    static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "CargoHauler.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("Cannot find the content folder.");
    }
}
