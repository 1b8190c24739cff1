using BenchmarkDotNet.Running;

// Micro benchmarks, run by hand: dotnet run -c Release --project tests/Wintle.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Wintle.Bench.Night.NightTickBenchmark).Assembly).Run(args);
