/*
 * Runs the tool's commands and checks their exit codes and text. Most tests go through CliRunner,
 * which runs the command line in-process and returns results and failures as one text. Two need
 * more control: one passes its own narrow console to CommandLine.Run, and one starts the built
 * tool as a separate process to see real piped output. Code 0 means success, CommandLine.Failed a
 * refused input, and CommandLine.UsageError arguments that were not understood.
 */
using System.Text.Json;
using Spectre.Console;
using Vellmark.ContentTool.Cli;

namespace Vellmark.ContentTool.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void Verify_prints_a_summary_and_succeeds()
    {
        var (code, output) = CliRunner.Run("verify", SampleContent.Version100);

        Assert.Equal(0, code);
        Assert.Contains("OK content set 1.0.0: 6 files", output, StringComparison.Ordinal);
        Assert.Contains("Dlls/System.Platform.dll.bytes", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Verify_of_a_broken_set_prints_one_line_and_fails()
    {
        using var folder = new TemporaryFolder();
        // Works on a copy, because the sample set is shared with other tests and a file is deleted
        // next.
        var root = SampleContent.CopySet(SampleContent.Version100, folder);
        // The manifest still lists the deleted file, which is how verify notices the gap. PathOf
        // takes a path without the platform folder, while the error names it with Android/ in
        // front.
        File.Delete(new ContentSetEditor(root).PathOf("Main.bundle"));

        var (code, output) = CliRunner.Run("verify", root);

        Assert.Equal(CommandLine.Failed, code);
        // Equality on the whole trimmed output also rules out a summary or a stack trace around
        // the error.
        Assert.Equal("error: Content file is missing or invalid: Android/Main.bundle", output.Trim());
    }

    [Fact]
    public void Inspect_shows_the_three_records_as_tables()
    {
        var (code, output) = CliRunner.Run("inspect", SampleContent.Version100);

        Assert.Equal(0, code);
        Assert.Contains("manifest.json: version 1.0.0, platform Android", output, StringComparison.Ordinal);
        Assert.Contains("RuntimeAssembliesReceipt.json: format 3, target Android", output, StringComparison.Ordinal);
        Assert.Contains("Dlls/AOTMetadata.json: format 1, platform Android, build target Android", output, StringComparison.Ordinal);
        Assert.Contains("Sample.Core.dll", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Inspect_as_json_gives_the_records_a_program_can_read()
    {
        var (code, output) = CliRunner.Run("inspect", SampleContent.Version100, "--json");

        Assert.Equal(0, code);
        // The whole output is parsed, so any text before or after the JSON object would fail here.
        using var document = JsonDocument.Parse(output);
        var root = document.RootElement;
        Assert.Equal("1.0.0", root.GetProperty("manifest").GetProperty("version").GetString());
        Assert.Equal(6, root.GetProperty("manifest").GetProperty("files").GetArrayLength());
        Assert.Equal("Dlls/System.Network.dll.bytes", root.GetProperty("receipt").GetProperty("assemblies")[1].GetProperty("path").GetString());
        Assert.Equal("Sample.Core.dll", root.GetProperty("aotList").GetProperty("assemblies")[0].GetString());
    }

    [Fact]
    public void Build_from_the_command_line_writes_a_set_that_verifies()
    {
        using var folder = new TemporaryFolder();
        // Each assembly path gets an option of its own: paths a and b become --assembly a
        // --assembly b.
        string[] args = ["build", SampleContent.ProjectDirectory, "--version", "1.0.0", "--out", folder.Path, .. SampleContent.Assemblies("1.0.0").SelectMany(a => new[] { "--assembly", a })];

        var (code, output) = CliRunner.Run(args);

        // Passes the output as the message, so a failed build shows the tool's own error and not
        // just a wrong code.
        Assert.True(code == 0, output);
        Assert.Contains("Built content set 1.0.0", output, StringComparison.Ordinal);
        // The --out folder is itself a content set root, so verify takes it unchanged.
        Assert.Equal(0, CliRunner.Run("verify", folder.Path).Code);
    }

    [Fact]
    public void A_long_failure_stays_on_one_line_however_narrow_the_console()
    {
        var output = new StringWriter();
        // What this console writes is thrown away; the failure has to arrive through the separate
        // writer, which the console width does not touch.
        var narrow = AnsiConsole.Create(new AnsiConsoleSettings { Ansi = AnsiSupport.No, Interactive = InteractionSupport.No, Out = new AnsiConsoleOutput(new StringWriter()) });
        narrow.Profile.Width = 40;

        var code = CommandLine.Run(["verify", "/no/such/folder/with/a/rather/long/name/for/the/console"], narrow, output);

        Assert.Equal(CommandLine.Failed, code);
        // Splitting into lines and expecting a single one catches a wrap, as a width of 40 would
        // break this message several times.
        Assert.Equal(["error: DIR /no/such/folder/with/a/rather/long/name/for/the/console: no such folder or archive; give the folder that build --out wrote, or its app.zip."], output.ToString().TrimEnd().Split(Environment.NewLine));
    }

    /// <summary>
    /// Each row is split at spaces with empty parts dropped, so "" runs the tool with no arguments
    /// at all. The rows include an unknown command, a missing folder, one folder too many, an
    /// option without its value, an unknown option and commands that leave options out.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("frob")]
    [InlineData("verify")]
    [InlineData("verify a b")]
    [InlineData("build dir --version 1.0.0")]
    [InlineData("build dir --version")]
    [InlineData("inspect dir --yaml")]
    [InlineData("stage --data-dir d --assets-dir a")]
    public void A_command_line_it_does_not_understand_exits_with_2(string commandLine) =>
        Assert.Equal(CommandLine.UsageError, CliRunner.Run(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries)).Code);

    [Theory]
    [InlineData("build", "Builds a content set from a content project", "--assembly <FILE>", "A prebuilt assembly")]
    [InlineData("stage", "Stages a newer content set", "--data-dir <D>", "VELLMARK_DATA_DIR")]
    [InlineData("verify", "Applies every rule the client applies", "<DIR>", "the folder that holds Android/")]
    [InlineData("inspect", "Shows the manifest", "--json", "Write one JSON object")]
    public void Every_command_has_its_own_help_with_descriptions(string command, string description, string option, string optionHelp)
    {
        // The three ways to ask, such as build --help, build -h and help build, must each succeed
        // and show the same texts.
        foreach (var args in new[] { new[] { command, "--help" }, [command, "-h"], ["help", command] })
        {
            var (code, output) = CliRunner.Run(args);

            Assert.True(code == 0, output);
            Assert.Contains(description, output, StringComparison.Ordinal);
            Assert.Contains(option, output, StringComparison.Ordinal);
            Assert.Contains(optionHelp, output, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("--from", "is not a content set: it holds neither Android/manifest.json nor app.zip; give the folder that build --out wrote, or its app.zip.")]
    [InlineData("--assets-dir", "is not a content set: it holds neither Android/manifest.json nor app.zip; give the client's packaged-assets folder (PackagedAssets beside the launcher).")]
    public void A_folder_that_is_not_a_content_set_is_named_with_its_option(string option, string message)
    {
        using var folder = new TemporaryFolder();
        var notASet = Directory.CreateDirectory(folder.Combine("not-a-set")).FullName;
        // Only the option under test gets the empty folder and the other gets a real set, so the
        // error can come from that option alone.
        var from = option == "--from" ? notASet : SampleContent.Version101;
        var assets = option == "--assets-dir" ? notASet : SampleContent.Version100;

        var (code, output) = CliRunner.Run("stage", "--force", "--data-dir", folder.Combine("data"), "--assets-dir", assets, "--from", from);

        Assert.Equal(CommandLine.Failed, code);
        // The option and folder lead the message, and the advice after them differs: --from points
        // to build's output, --assets-dir to the client's packaged assets.
        Assert.Equal($"error: {option} {notASet} {message}", output.Trim());
    }

    [Fact]
    public void Piped_output_never_wraps_a_path_or_a_digest()
    {
        // The tool is expected beside the test assembly, and dotnet must be found on the path.
        var tool = Path.Combine(AppContext.BaseDirectory, "Vellmark.ContentTool.Cli.dll");
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { tool, "inspect", SampleContent.Version100 })
        {
            start.ArgumentList.Add(arg);
        }

        // A width of 40 is too narrow for a path and a 32-character digest on one line, so a table
        // that obeyed it would have to wrap.
        start.Environment["COLUMNS"] = "40";
        using var process = System.Diagnostics.Process.Start(start)!;
        // Read to the end before waiting for the exit; a child that fills the pipe with nobody
        // reading would block and never finish.
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(60_000));

        Assert.Equal(0, process.ExitCode);
        var lines = output.Split('\n');
        foreach (var file in ContentSetVerifier.ReadManifest(SampleContent.Version100).files!)
        {
            // Path and digest must share one line, which a wrap within either would prevent.
            Assert.Contains(lines, l => l.Contains(file.path!, StringComparison.Ordinal) && l.Contains(file.hash!, StringComparison.Ordinal));
        }
    }
}
