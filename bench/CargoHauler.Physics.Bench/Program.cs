using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(CargoHauler.Physics.Bench.PhysicsStepBench).Assembly).Run(args);
