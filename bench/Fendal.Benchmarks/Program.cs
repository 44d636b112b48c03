using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Fendal.Benchmarks.DataTableLoadBenchmarks).Assembly).Run(args);
