using System.Globalization;

namespace Vellmark.BenchDriver;

/// <summary>
/// CPU time per paced frame of the scene Main in a window (under xvfb-run) against a bare
/// Raylib-cs program drawing the same list (bench/BareWindow). Each side runs once for a few
/// frames and once for many more; the difference of their CPU times (user and system, from
/// /usr/bin/time) over the difference of their frames leaves the start-up out. The few are four
/// seconds' worth, so the runtime's recompiling of the hot code after start-up (and the
/// compiling ahead of the start-up's recorded methods) falls before the frames that count.
/// </summary>
internal static class WindowFrameFigure
{
    private const int FewFrames = 240;
    private const int ManyFrames = 540;

    public static Figure Measure(Paths paths, int runs, double targetRatio)
    {
        var programs = new WindowPrograms(paths, "window-frames");
        var timing = Path.Combine(paths.WorkFolder, "window-frames.time");

        double CpuSeconds(string program, IEnumerable<string> arguments)
        {
            ChildProcess.Run("/usr/bin/time", ["-f", "%U %S", "-o", timing, program, .. arguments], timeout: TimeSpan.FromSeconds(120));
            var parts = File.ReadAllLines(timing).Last().Split(' ');
            return double.Parse(parts[0], CultureInfo.InvariantCulture) + double.Parse(parts[1], CultureInfo.InvariantCulture);
        }

        double Launcher(int frames) => CpuSeconds(paths.Launcher, programs.LauncherArgumentsOnFreshData(frames));

        double Bare(int frames) => CpuSeconds(programs.Bare, [programs.Textures, frames.ToString(CultureInfo.InvariantCulture)]);

        var ours = new List<double>();
        var theirs = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            ours.Add((Launcher(ManyFrames) - Launcher(FewFrames)) / (ManyFrames - FewFrames));
            theirs.Add((Bare(ManyFrames) - Bare(FewFrames)) / (ManyFrames - FewFrames));
        }

        var perFrame = BenchDriver.Measure.Median(ours);
        var barePerFrame = BenchDriver.Measure.Median(theirs);
        return new Figure(
            "window: CPU per paced frame of Main",
            "ms",
            perFrame * 1000,
            barePerFrame * 1000,
            string.Create(CultureInfo.InvariantCulture, $"ratio <= {targetRatio}"),
            perFrame / barePerFrame <= targetRatio,
            string.Create(CultureInfo.InvariantCulture, $"the launcher in a window at 60 fps, CPU of {ManyFrames} against {FewFrames} frames after Main; baseline: bench/BareWindow drawing the same list; {runs} alternating rounds"),
            ours.Min() * 1000,
            theirs.Min() * 1000);
    }
}
