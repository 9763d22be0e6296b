using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Vellmark.Benchmarks;

// In-process: the benchmarks touch the engine's process-wide state, and a generated child
// project would only rebuild what is already built. A fixed number of iterations keeps a run on a
// busy machine from growing without bound; "--quick" trades more precision for time.
var quick = args.Contains("--quick");
var job = (quick ? Job.ShortRun : Job.Default.WithWarmupCount(5).WithIterationCount(15))
    .WithToolchain(InProcessEmitToolchain.Instance);
var config = DefaultConfig.Instance
    .AddJob(job)
    .AddColumn(new ThroughputColumn());
BenchmarkSwitcher.FromAssembly(typeof(ThroughputColumn).Assembly)
    .Run([.. args.Where(a => a != "--quick")], config);
