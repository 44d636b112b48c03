/*
 * Sends "steady" runs to SteadyAllocation and other arguments to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;
using Fendal.Benchmarks;

if (args.Length > 0 && args[0] == "steady")
{
    return SteadyAllocation.Run(args);
}

BenchmarkSwitcher.FromAssembly(typeof(DataTableLoadBenchmarks).Assembly).Run(args);
return 0;
