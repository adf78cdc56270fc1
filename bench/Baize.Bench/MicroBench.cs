using Baize.Bench.Micro;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Baize.Bench;

/// <summary>
/// BenchmarkDotNet micro-benchmarks, run in this process (no generated project): one codec frame and
/// one ledger transfer, each a short run (3 warm-ups, 3 measured iterations). Arguments after "micro" go to BenchmarkDotNet (e.g. --filter *Codec*).
/// </summary>
public static class MicroBench
{
    public static int Run(string[] args)
    {
        var config = DefaultConfig.Instance.AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance));
        var summaries = BenchmarkSwitcher.FromTypes([typeof(CodecFrameBenchmark), typeof(LedgerTransferBenchmark)])
            .Run(args.Length == 0 ? ["--filter", "*"] : args, config);
        return summaries.Any(s => s.HasCriticalValidationErrors || s.Reports.Any(r => !r.Success)) ? 1 : 0;
    }
}
