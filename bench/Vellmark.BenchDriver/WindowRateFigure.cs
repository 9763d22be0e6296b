using System.Globalization;

namespace Vellmark.BenchDriver;

/// <summary>
/// Unpaced frames per second of the scene Main in a window (under xvfb-run) against a bare
/// Raylib-cs program drawing the same list (bench/BareWindow --unpaced). Each side runs once for a
/// few frames and once for many more; the difference of their frames over the difference of
/// their wall times leaves the start-up out. The few are a few seconds' worth, so the runtime's
/// recompiling of the hot code after start-up falls before the frames that count.
/// </summary>
internal static class WindowRateFigure
{
    private const int FewFrames = 600;
    private const int ManyFrames = 3000;

    public static Figure Measure(Paths paths, int runs, double targetRatio)
    {
        var programs = new WindowPrograms(paths, "window-rate");

        double Launcher(int frames) => ChildProcess.Run(paths.Launcher, programs.LauncherArgumentsOnFreshData(frames, "--unpaced"));

        double Bare(int frames) => ChildProcess.Run(programs.Bare, [programs.Textures, frames.ToString(CultureInfo.InvariantCulture), "--unpaced"]);

        var ours = new List<double>();
        var theirs = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            ours.Add((ManyFrames - FewFrames) / (Launcher(ManyFrames) - Launcher(FewFrames)));
            theirs.Add((ManyFrames - FewFrames) / (Bare(ManyFrames) - Bare(FewFrames)));
        }

        var rate = BenchDriver.Measure.Median(ours);
        var bareRate = BenchDriver.Measure.Median(theirs);
        return new Figure(
            "window: unpaced frames per second of Main",
            "frames/s",
            rate,
            bareRate,
            string.Create(CultureInfo.InvariantCulture, $"ratio >= {targetRatio}"),
            rate / bareRate >= targetRatio,
            string.Create(CultureInfo.InvariantCulture, $"the launcher in a window with --unpaced, {ManyFrames} against {FewFrames} frames after Main; baseline: bench/BareWindow --unpaced drawing the same list; {runs} alternating rounds"),
            ours.Min(),
            theirs.Min());
    }
}
