using BenchmarkDotNet.Attributes;

namespace CargoHauler.Physics.Bench;

/// <summary>One physics step of the truck and trailer in a level of 200 static boxes and 10 triggers, on one core.
/// The budget is 0.1 ms and no managed allocation per step after warm-up.</summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    BenchLevel _withTrailer = null!, _solo = null!;

    [GlobalSetup]
    public void Setup()
    {
        _withTrailer = new BenchLevel(trailer: true);
        _solo = new BenchLevel(trailer: false);
        for (int i = 0; i < 2000; i++) { _withTrailer.Step(); _solo.Step(); } // warm-up: contacts, pairs, caches
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _withTrailer.Dispose();
        _solo.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void TruckAndTrailer() => _withTrailer.Step();

    [Benchmark]
    public void TruckAlone() => _solo.Step();

    /// <summary>A whole headless frame (inputs, hooks and the physics steps the frame holds) for comparison.</summary>
    [Benchmark]
    public void HeadlessFrameWithTrailer() => _withTrailer.Host.Frame();
}
