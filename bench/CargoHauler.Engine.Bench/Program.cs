/*
 * Hands the command-line arguments to BenchmarkDotNet, which selects benchmarks from this
 * assembly.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(CargoHauler.Engine.Bench.FrameLoopBench).Assembly).Run(args);
