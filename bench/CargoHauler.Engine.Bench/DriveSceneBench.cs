using BenchmarkDotNet.Attributes;
using CargoHauler.Engine.Headless;
using CargoHauler.Game;

namespace CargoHauler.Engine.Bench;

/// <summary>One headless frame of the drive yard with the truck rolling: physics steps, the drawn poses of every
/// body and wheel between them, the chase camera and the renderer's calls. Allocations here are per frame.</summary>
[MemoryDiagnoser]
public class DriveSceneBench
{
    HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new JsonSceneSource(Path.Combine(Content.Folder, "scenes"), GameSetup.ComponentAssemblies), configure: GameSetup.Configure);
        _host.Graphics.RecordDraws = false;
        _host.Start("demo_drive");
        _host.Input.KeyDown(Key.W);
        _host.Frames(180); // warm-up and rolling
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void DriveSceneFrame() => _host.Frame();
}

/// <summary>A scene file whose objects form one parent chain: loading it and running its first frame.</summary>
public class ParentChainBench
{
    string _folder = null!;

    [Params(10000)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "ch-chain-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        var objects = Enumerable.Range(0, Objects).Select(i =>
            $"{{ \"name\": \"O{i}\", \"position\": [0, 0, -1]{(i > 0 ? $", \"parent\": \"O{i - 1}\"" : "")}, " +
            "\"components\": [ { \"type\": \"MeshRenderer\", \"mesh\": \"box\" } ] }");
        File.WriteAllText(Path.Combine(_folder, "chain.json"), "{ \"objects\": [" + string.Join(",\n", objects) + "] }");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public void LoadAndRunOneFrame()
    {
        using var host = new HeadlessHost(new JsonSceneSource(_folder, GameSetup.ComponentAssemblies), configure: GameSetup.Configure);
        host.Graphics.RecordDraws = false;
        host.Start("chain");
        host.Frame();
    }
}

static class Content
{
    public static string Folder { get; } = Find();

    static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "CargoHauler.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("Cannot find the content folder.");
    }
}
