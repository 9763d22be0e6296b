/*
 * Produces a map from assembly file name to built file, covering a project's hot-update assemblies
 * first and then its AOT ones. One route picks from files the caller supplies; the other runs a
 * separate dotnet process per assembly, one after another, into a shared output folder. Either
 * route returns a complete map or throws at the first assembly it cannot supply.
 */
using System.Diagnostics;
using Vellmark.ContentTool.Description;

namespace Vellmark.ContentTool.Building;

/// <summary>
/// Finds the built assembly files of a content project: among the prebuilt files a caller gives,
/// or by building each assembly's project with <c>dotnet build</c>.
/// </summary>
internal static class AssemblyLocator
{
    /// <summary>Maps each assembly file name of the project to the full path of its built file.</summary>
    public static Dictionary<string, string> FromPrebuilt(ContentProject project, IReadOnlyList<string> files)
    {
        // Given files match without regard to case, while the result is keyed by the project's own
        // spelling: a given game.dll serves Game.dll and is returned under Game.dll.
        var byName = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var file in files)
        {
            var full = Path.GetFullPath(file);
            if (!File.Exists(full))
            {
                throw new FileNotFoundException("Prebuilt assembly not found: " + full, full);
            }

            // When two given files share a name, the later one wins.
            byName[Path.GetFileName(full)] = full;
        }

        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var assembly in project.HotUpdateAssemblies.Concat(project.AotAssemblies))
        {
            // Given files that the project does not name are ignored; only a missing one is an
            // error.
            if (!byName.TryGetValue(assembly.FileName, out var path))
            {
                throw new FileNotFoundException($"No prebuilt file given for the assembly {assembly.FileName} (pass it with --assembly).", assembly.FileName);
            }

            result[assembly.FileName] = path;
        }

        return result;
    }

    /// <summary>Builds every assembly project into <paramref name="outputDirectory"/>, in Release.</summary>
    public static Dictionary<string, string> Build(ContentProject project, string version, string outputDirectory, IProgress<ProgressStep>? progress)
    {
        var assemblies = project.HotUpdateAssemblies.Concat(project.AotAssemblies).ToList();
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        // One root is worked out from all the project paths together, so every build receives the
        // same value.
        var sourceRoot = ReproducibleBuild.SourceRoot(project.Directory, assemblies.Select(a => a.ProjectPath).OfType<string>());
        for (var i = 0; i < assemblies.Count; i++)
        {
            var assembly = assemblies[i];
            if (assembly.ProjectPath is null)
            {
                throw new InvalidDataException($"The assembly {assembly.FileName} names no project to build; give prebuilt files with --assembly.");
            }

            // The index counts the assemblies already finished: with three, the reports carry 0, 1
            // and 2 of 3.
            progress?.Report(new ProgressStep("Building " + assembly.FileName, i, assemblies.Count));
            RunDotnetBuild(assembly.ProjectPath, project.VersionProperty, version, outputDirectory, sourceRoot);
            var built = Path.Combine(outputDirectory, assembly.FileName);
            // A zero exit code does not show that the project's output has the expected name, so
            // the file itself is checked.
            if (!File.Exists(built))
            {
                throw new FileNotFoundException($"Building {assembly.ProjectPath} did not produce {assembly.FileName}.", built);
            }

            result[assembly.FileName] = built;
        }

        return result;
    }

    private static void RunDotnetBuild(string projectPath, string? versionProperty, string version, string outputDirectory, string sourceRoot)
    {
        // Arguments go to the process one by one, never through a shell; the version has already
        // been checked to be digits and dots.
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { "build", projectPath, "-c", "Release", "-o", outputDirectory, "--nologo", "-v:q", "-clp:ErrorsOnly" })
        {
            start.ArgumentList.Add(argument);
        }

        // Without a property name the version is not passed on; with the name Version and 1.2.0,
        // the argument is -p:Version=1.2.0.
        if (versionProperty is not null)
        {
            start.ArgumentList.Add($"-p:{versionProperty}={version}");
        }

        foreach (var argument in ReproducibleBuild.Arguments(sourceRoot))
        {
            start.ArgumentList.Add(argument);
        }

        var text = new System.Text.StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Append(text, e.Data);
        process.ErrorDataReceived += (_, e) => Append(text, e.Data);
        if (!process.Start())
        {
            throw new InvalidOperationException("Cannot start dotnet.");
        }

        // Both streams are drained while the build runs, since a full pipe would stall it.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // This overload, without a time limit, also waits until both redirected streams have
        // ended, so the text is complete when the failure message uses it.
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"dotnet build {projectPath} failed (exit code {process.ExitCode}).\n{text.ToString().Trim()}");
        }
    }

    private static void Append(System.Text.StringBuilder text, string? line)
    {
        // A null line signals the end of a stream and carries no text.
        if (line is null)
        {
            return;
        }

        // The handlers of the two streams can run on different threads at once, and StringBuilder
        // does not synchronise its writers.
        lock (text)
        {
            text.AppendLine(line);
        }
    }

    private static string DotnetHost()
    {
        // The dotnet command sets this variable for processes it starts, so the build uses the
        // same host; a path that no longer exists is passed over.
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli))
        {
            return fromCli;
        }

        var self = Environment.ProcessPath;
        // The current process counts only if it is dotnet itself. When the tool runs from its own
        // executable, the bare name is left for the system to find.
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
