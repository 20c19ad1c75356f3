/*
 * Prints an allocation breakdown for `--allocations N` with N positive; other arguments go to
 * BenchmarkDotNet.
 */
using Ballotix.Benchmarks;
using BenchmarkDotNet.Running;

if (args.Length == 2 && args[0] == "--allocations" && int.TryParse(args[1], out int battles) && battles > 0)
    return AllocationSampler.Run(battles);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
