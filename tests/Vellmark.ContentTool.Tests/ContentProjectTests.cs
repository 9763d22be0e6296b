/*
 * Checks what ContentProject.Load reads from the sample project and which descriptions it refuses.
 * The refusal rows each hold the body of a description that breaks one rule; the test wraps it in
 * braces, writes it to a temporary folder and looks for the row's text in the
 * InvalidDataException. A source file that is named but absent is a different failure,
 * FileNotFoundException, with a test of its own.
 */
using Vellmark.ContentTool.Description;

namespace Vellmark.ContentTool.Tests;

public sealed class ContentProjectTests
{
    /// <summary>
    /// The valid assembly lists, ending in a comma so that a row can append its remaining keys. It
    /// must stay a constant, since attribute arguments are built from it.
    /// </summary>
    private const string Assemblies = """
        "hotUpdateAssemblies": [ { "name": "System.Platform.dll" }, { "name": "System.Network.dll" } ],
        "aotAssemblies": [ { "name": "Sample.Core.dll" } ],
        """;

    [Fact]
    public void Reads_the_sample_description()
    {
        var project = ContentProject.Load(SampleContent.ProjectDirectory);

        Assert.Equal("SampleContentVersion", project.VersionProperty);
        // Sequences are compared in order, so the names must come back as the description lists
        // them, not sorted.
        Assert.Equal(["System.Platform.dll", "System.Network.dll"], project.HotUpdateAssemblies.Select(a => a.FileName));
        Assert.Equal(["Sample.Core.dll"], project.AotAssemblies.Select(a => a.FileName));
        Assert.Equal(["Main"], project.Scenes.Select(s => s.Name));
        Assert.Equal(
            ["background", "star", "block", "player"],
            project.Textures.Select(t => t.Name));
        // FullPath is made relative to the Textures folder again, so the check holds wherever the
        // project lies.
        Assert.Equal(
            ["background.png", "star.png", "block.png", "player.png"],
            project.Textures.Select(t => Path.GetRelativePath(Path.Combine(SampleContent.ProjectDirectory, "Textures"), t.FullPath)));
        Assert.All(project.Textures, t => Assert.True(File.Exists(t.FullPath)));
    }

    /// <summary>
    /// Expected texts may be fragments: the one ending in "(line " stops where the position begins.
    /// A path that climbs out and an absolute path get different messages, and unknown keys are
    /// reported with their JSON path, such as $.scenes[0]. The duplicate check ignores case and
    /// spans both assembly lists, so system.platform.DLL clashes with System.Platform.dll. Order
    /// matters as well: System.Network.dll before System.Platform.dll is refused.
    /// </summary>
    [Theory]
    [InlineData(Assemblies + """ "scenes": [ { "name": "Other", "source": "s.json" } ] """, "scenes must include the scene \"Main\".")]
    [InlineData(Assemblies + """ "scenes": [ { "name": "Main", "source": "../s.json" } ] """, "scenes path leaves the project folder: ../s.json")]
    [InlineData(Assemblies + """ "scenes": [ { "name": "Main", "source": "/etc/passwd" } ] """, "scenes path must be relative to the project folder: /etc/passwd")]
    [InlineData(Assemblies + """ "scenes": [ { "name": "../Main", "source": "s.json" } ] """, "scenes holds an invalid name")]
    [InlineData(Assemblies + """ "scenes": [ { "name": "Main", "source": "s.json" }, { "name": "Main", "source": "s.json" } ] """, "scenes names Main twice.")]
    [InlineData(Assemblies + """ "scenes": [ { "name": "Main", "source": "s.json" } ], "sceens": [] """, "unknown key 'sceens' at $.")]
    [InlineData(Assemblies + """ "scenes": [ { "name": "Main", "source": "s.json", "sorce": "t.json" } ] """, "unknown key 'sorce' at $.scenes[0].")]
    [InlineData(Assemblies + """ "scenes": { "name": "Main" } """, "the value at $.scenes is not of the kind this key takes (line ")]
    [InlineData("""
        "hotUpdateAssemblies": [ { "name": "System.Network.dll" }, { "name": "System.Platform.dll" } ],
        "aotAssemblies": [ { "name": "Sample.Core.dll" } ], "scenes": [ { "name": "Main", "source": "s.json" } ]
        """, "hotUpdateAssemblies must hold System.Platform.dll and, after it, System.Network.dll.")]
    [InlineData("""
        "hotUpdateAssemblies": [ { "name": "System.Platform.dll" }, { "name": "System.Network.dll" } ],
        "aotAssemblies": [ { "name": "system.platform.DLL" } ], "scenes": [ { "name": "Main", "source": "s.json" } ]
        """, "assembly listed twice: system.platform.DLL")]
    [InlineData("""
        "hotUpdateAssemblies": [ { "name": "System.Platform.dll" }, { "name": "Game?.dll" }, { "name": "System.Network.dll" } ],
        "aotAssemblies": [ { "name": "Sample.Core.dll" } ], "scenes": [ { "name": "Main", "source": "s.json" } ]
        """, "hotUpdateAssemblies holds an invalid assembly file name: Game?.dll")]
    [InlineData(Assemblies + """ "versionProperty": "A;B", "scenes": [ { "name": "Main", "source": "s.json" } ] """, "versionProperty must be an MSBuild property name")]
    public void Refuses_a_description_that_breaks_a_rule(string body, string message)
    {
        using var folder = new TemporaryFolder();
        // Present for every row, so that a row naming s.json cannot fail over a missing file
        // instead of the rule it breaks.
        File.WriteAllText(folder.Combine("s.json"), """{ "objects": [] }""");
        File.WriteAllText(folder.Combine(ContentDescription.FileName), "{" + body + "}");

        var failure = Assert.Throws<InvalidDataException>(() => ContentProject.Load(folder.Path));
        Assert.Contains(message, failure.Message, StringComparison.Ordinal);
        // The message must open with the description's full path, so the reader knows which file
        // to correct.
        Assert.StartsWith(folder.Combine(ContentDescription.FileName), failure.Message, StringComparison.Ordinal);
        // Keeps .NET type names out of the message; JSON conversion errors often carry the name of
        // the target type.
        Assert.DoesNotContain("Vellmark.", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_source_is_a_missing_file()
    {
        using var folder = new TemporaryFolder();
        // The description breaks no other rule, so the absent gone.json is the only thing left to
        // fail on.
        File.WriteAllText(folder.Combine(ContentDescription.FileName), "{" + Assemblies + """ "scenes": [ { "name": "Main", "source": "gone.json" } ] }""");

        var failure = Assert.Throws<FileNotFoundException>(() => ContentProject.Load(folder.Path));
        Assert.Contains("scenes names a missing file: gone.json", failure.Message, StringComparison.Ordinal);
    }
}
