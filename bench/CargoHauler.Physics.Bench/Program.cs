/*
 * Prints handling figures for a lone --figures argument, otherwise runs benchmarks.
 */
using BenchmarkDotNet.Running;

if (args is ["--figures"]) CargoHauler.Physics.Bench.HandlingFigures.Print(Console.Out);
else BenchmarkSwitcher.FromAssembly(typeof(CargoHauler.Physics.Bench.PhysicsStepBench).Assembly).Run(args);
