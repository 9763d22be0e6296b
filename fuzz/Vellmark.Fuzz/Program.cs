using System.Globalization;
using Vellmark.Engine.Logging;
using Vellmark.Fuzz;

// The fuzz targets of every reader of outside input, as a command-line program:
//   list                                      the targets and what they read
//   run TARGET|all SECONDS [--seed N] [--threads N] [--findings DIR] [--hang-ms N]
//   repro TARGET FILE                         run one saved input and tell what happened
//   seeds TARGET DIR                          write the target's seeds, one file each
//   afl TARGET                                one input per run from the coverage-guided fuzzer
// "run" prints one RESULT line per target; its exit code is 1 when anything was found.
if (args is ["afl", var aflTarget])
{
    // Instrumented code may run only once the fuzzer's shared memory is set up.
    return AflEntry.Run(aflTarget);
}

EngineLog.DefaultOutputEnabled = false;
return args switch
{
    ["list"] => List(),
    ["run", var name, var seconds, .. var options] => Run(name, double.Parse(seconds, CultureInfo.InvariantCulture), options),
    ["repro", var name, var file] => Repro(FuzzTargets.Find(name, loadImages: true), File.ReadAllBytes(file)),
    ["seeds", var name, var folder] => Seeds(FuzzTargets.Find(name, loadImages: true), folder),
    _ => Usage(),
};

static int List()
{
    foreach (var target in FuzzTargets.All(loadImages: true))
    {
        Console.WriteLine($"{target.Name,-16} {target.Reads}");
    }

    return 0;
}

static int Run(string name, double seconds, string[] options)
{
    var seed = ulong.Parse(Option(options, "--seed") ?? ((ulong)Environment.TickCount64).ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
    var threads = int.Parse(Option(options, "--threads") ?? Math.Min(Environment.ProcessorCount, 8).ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
    var hang = TimeSpan.FromMilliseconds(double.Parse(Option(options, "--hang-ms") ?? "1000", CultureInfo.InvariantCulture));
    var findings = Option(options, "--findings");
    var targets = name == "all" ? FuzzTargets.All(loadImages: true) : [FuzzTargets.Find(name, loadImages: true)];

    var found = 0;
    foreach (var target in targets)
    {
        var result = new FuzzCampaign(target, hang, findings).Run(TimeSpan.FromSeconds(seconds), seed, threads);
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"RESULT {result.Target} execs={result.Executions} findings={result.Findings.Count} seconds={result.Elapsed.TotalSeconds:0.0} execs/s={result.Executions / Math.Max(result.Elapsed.TotalSeconds, 0.001):0} slowest-ms={result.SlowestExecution.TotalMilliseconds:0.0} seed={seed}"));
        foreach (var fault in result.Findings)
        {
            Console.WriteLine($"  FINDING x{fault.Count} {fault.Report.Split('\n')[0]}");
            Console.WriteLine($"    signature: {fault.Signature}");
            if (fault.InputFile is not null)
            {
                Console.WriteLine($"    input: {fault.InputFile}");
            }
        }

        found += result.Findings.Count;
    }

    return found == 0 ? 0 : 1;
}

static int Repro(FuzzTarget target, byte[] input)
{
    Console.WriteLine(FuzzInputs.Describe(input));
    try
    {
        target.Check(input);
        Console.WriteLine("no finding");
        return 0;
    }
    catch (FuzzFinding finding)
    {
        Console.WriteLine(finding);
        return 1;
    }
}

static int Seeds(FuzzTarget target, string folder)
{
    Directory.CreateDirectory(folder);
    for (var i = 0; i < target.Seeds.Count; i++)
    {
        // The coverage-guided fuzzer refuses empty files in its starting corpus.
        File.WriteAllBytes(Path.Combine(folder, $"seed-{i}.bin"), target.Seeds[i].Length == 0 ? " "u8.ToArray() : target.Seeds[i]);
    }

    return 0;
}

static int Usage()
{
    Console.Error.WriteLine("usage: Vellmark.Fuzz list | run TARGET|all SECONDS [--seed N] [--threads N] [--findings DIR] [--hang-ms N] | repro TARGET FILE | seeds TARGET DIR | afl TARGET");
    return 2;
}

static string? Option(string[] options, string name)
{
    var at = Array.IndexOf(options, name);
    return at >= 0 && at + 1 < options.Length ? options[at + 1] : null;
}
