using Vellmark.ContentTool.Cli;

namespace Vellmark.ContentTool.Tests;

/// <summary>
/// Every way the content tool's command line fails, as one table: each bad command line prints
/// one line that names what is at fault, says why and what to do next, and exits with the code
/// the tool documents (1 the work failed, 2 a command line not understood).
/// </summary>
public sealed class ErrorMessageTests
{
    // Placeholders: {empty} an empty folder, {file} a file that is no archive, {none} a path that
    // does not exist, {set} the sample's 1.0.0 set, {project} the sample's content project,
    // {keys} the committed test keys, {keycopy} a copy of them for commands that write keys,
    // {tmp} a new folder for output, {assemblies} the --assembly options of the sample's 1.0.0.
    [Theory]
    [InlineData("", 2, "USAGE")]
    [InlineData("frob", 2, "Unknown command 'frob'", "'vellmark-content --help'")]
    [InlineData("verify", 2, "missing required argument 'DIR'", "'vellmark-content verify --help'")]
    [InlineData("verify {set} {set}", 2, "Could not match", "'vellmark-content verify --help'")]
    [InlineData("verify {empty}", 1, "DIR {empty} is not a content set", "Android/manifest.json", "give the folder that build --out wrote")]
    [InlineData("inspect {empty}", 1, "DIR {empty} is not a content set", "give the folder that build --out wrote")]
    [InlineData("verify {none}", 1, "DIR {none}: no such folder or archive", "give the folder")]
    [InlineData("inspect {file}", 1, "DIR {file} is not a content set archive", "build --archive")]
    [InlineData("inspect {set} --yaml", 2, "Unknown option 'yaml'", "'vellmark-content inspect --help'")]
    [InlineData("build {empty} --version 1.0.1 --out {tmp}", 1, "{empty}/content.json", "PROJECT_DIR must be a content project")]
    [InlineData("build {project} --version x --out {tmp}", 1, "Invalid content version", "give --version as decimal numbers")]
    [InlineData("build {project} --version 1.0.1 --out {tmp} --assembly {none}", 1, "Prebuilt assembly not found: {none}", "check the --assembly path")]
    [InlineData("build {project} --out {tmp}", 2, "missing required option 'version'", "'vellmark-content build --help'")]
    [InlineData("stage --from {set}", 2, "missing required option 'assets-dir'", "'vellmark-content stage --help'")]
    [InlineData("stage --force --data-dir {tmp} --assets-dir {empty} --from {set}", 1, "--assets-dir {empty} is not a content set", "PackagedAssets beside the launcher")]
    [InlineData("stage --force --data-dir {tmp} --assets-dir {set} --from {none}", 1, "--from {none}: no such folder or archive", "give the folder that build --out wrote")]
    [InlineData("stage --force --data-dir {tmp} --assets-dir {set} --from {set}", 1, "Content set 1.0.0 is not newer", "higher --version")]
    [InlineData("stage --data-dir {empty} --assets-dir {set} --from {set}", 1, "--data-dir {empty}", "--force")]
    [InlineData("publish {empty} --keys {keys} --to {tmp}", 1, "CONTENT_SET {empty} is not a content set", "give the folder that build --out wrote")]
    [InlineData("publish {set} --keys {empty} --to {tmp}", 1, "Key file not found: {empty}/", "--keys must name the folder that keygen --out wrote")]
    [InlineData("publish {set} --keys {keys} --to {tmp} --expires-days 0", 2, "--expires-days needs a whole number of days of at least 1, not 0", "'vellmark-content publish --help'")]
    [InlineData("publish {set} --keys {keys} --to {tmp} --expires-days x", 2, "'x' is not a whole number", "'vellmark-content publish --help'")]
    [InlineData("publish {set} --keys {keys} --to {tmp} --timestamp-expires-hours 0", 2, "--timestamp-expires-hours needs a whole number of hours of at least 1, not 0", "'vellmark-content publish --help'")]
    [InlineData("rotate-key --keys {keycopy} --to {empty} --snapshot-expires-days 0", 2, "--snapshot-expires-days needs a whole number of days of at least 1, not 0", "'vellmark-content rotate-key --help'")]
    [InlineData("timestamp {empty} --keys {keys} --timestamp-expires-hours 0", 2, "--timestamp-expires-hours needs a whole number of hours of at least 1, not 0", "'vellmark-content timestamp --help'")]
    [InlineData("timestamp {empty} --keys {keys}", 1, "No published repository below {empty}", "publish first")]
    [InlineData("publish {set} --to {tmp}", 2, "missing required option 'keys'", "'vellmark-content publish --help'")]
    [InlineData("keygen --out {keycopy}", 1, "already exists, not replaced: {keycopy}/", "give keygen --out a new folder")]
    [InlineData("keygen --out {tmp} --root-expires-days 0", 2, "--root-expires-days needs a whole number of days of at least 1, not 0")]
    [InlineData("rotate-key --keys {keycopy} --to {empty}", 1, "No published repository below {empty}", "publish first")]
    [InlineData("rotate-key --keys {keycopy} --to {empty} --role frob", 1, "Unknown role 'frob'", "the roles are root")]
    [InlineData("build {project} --version 1.0.0 --out {file} {assemblies}", 1, "--out {file} is a file, not a folder", "give a folder")]
    [InlineData("publish {set} --keys {keys} --to {file}", 1, "--to {file} is a file, not a folder", "give a folder")]
    [InlineData("stage-release --repository {empty} --trusted-root {keys}/root.json --assets-dir {set} --data-dir {tmp} --force", 1, "--repository {empty}: The repository has no metadata", "give the ROOT that publish --to wrote")]
    [InlineData("stage-release --repository {empty} --trusted-root {none} --assets-dir {set} --data-dir {tmp} --force", 1, "--trusted-root {none}: Could not find file", "check the path")]
    [InlineData("stage-release --repository {empty} --trusted-root {file} --assets-dir {set} --data-dir {tmp} --force", 1, "--trusted-root {file}: The root metadata file is not valid JSON", "the root.json that keygen wrote")]
    [InlineData("serve {none}", 1, "Repository folder not found: {none}", "give the ROOT that publish --to wrote")]
    [InlineData("serve {empty} --port 70000", 2, "--port needs a port number from 0 to 65535, not 70000", "'vellmark-content serve --help'")]
    public void A_bad_command_line_gets_one_line_that_says_what_why_and_what_next(string commandLine, int exitCode, params string[] words)
    {
        using var folder = new TemporaryFolder();
        var places = new Dictionary<string, string>
        {
            ["{empty}"] = Directory.CreateDirectory(folder.Combine("empty")).FullName,
            ["{file}"] = folder.Combine("not-an-archive.zip"),
            ["{none}"] = folder.Combine("no-such-thing"),
            ["{set}"] = SampleContent.Version100,
            ["{project}"] = SampleContent.ProjectDirectory,
            ["{keys}"] = Path.GetFullPath(Path.Combine(SampleContent.ProjectDirectory, "..", "keys", "TEST-ONLY-release-keys")),
            ["{tmp}"] = folder.Combine("out"),
        };
        File.WriteAllText(places["{file}"], "not a zip archive");
        places["{keycopy}"] = Directory.CreateDirectory(folder.Combine("keys")).FullName;
        foreach (var key in Directory.GetFiles(places["{keys}"]))
        {
            File.Copy(key, Path.Combine(places["{keycopy}"], Path.GetFileName(key)));
        }

        string Fill(string text) => places.Aggregate(text, (t, p) => t.Replace(p.Key, p.Value, StringComparison.Ordinal));

        var (code, output) = CliRunner.Run([.. commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .SelectMany(a => a == "{assemblies}" ? SampleContent.Assemblies("1.0.0").SelectMany(f => new[] { "--assembly", f }) : [Fill(a)])]);

        Assert.True(code == exitCode, $"exit {code}:\n{output}");
        var line = code == CommandLine.UsageError && commandLine.Length == 0 ? output : Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => !l.StartsWith("warning: ", StringComparison.Ordinal));
        foreach (var word in words)
        {
            Assert.Contains(Fill(word), line, StringComparison.Ordinal);
        }
    }
}
