namespace Vellmark.Architecture.Tests;

/// <summary>
/// The projects' references point one way, read from the project files themselves, so a
/// reference added against the grain fails here rather than in a review.
/// </summary>
public sealed class DependencyDirectionTests
{
    private const string Storage = "Vellmark.Storage";
    private const string Releases = "Vellmark.Releases";
    private const string Publishing = "Vellmark.Publishing";
    private const string Content = "Vellmark.Content";
    private const string Engine = "Vellmark.Engine";
    private const string Bootstrap = "Vellmark.Bootstrap";
    private const string Update = "Vellmark.Update";
    private const string Launcher = "Vellmark.Launcher";

    // Projects that may not exist yet; every other project the table names must.
    private static readonly string[] s_optional = [Publishing];

    /// <summary>Of our projects, the only ones each project may reference.</summary>
    public static TheoryData<string, string[]> Below => new()
    {
        { Storage, [] },
        { Releases, [Storage] },
        { Publishing, [Releases, Storage] },
        { Content, [Releases, Storage] },
        { Engine, [Storage] },
        { Bootstrap, [Engine, Content, Releases, Storage] },

        // The update client asks the content model what the start chose, never the start-up layer.
        { Update, [Content, Releases, Storage, Engine] },
        { "Vellmark.Presentation", [Engine] },
        { "Vellmark.ChannelSDK", [Engine] },
        { "Vellmark.LocalChannelSDK", [Engine] },
        { "Vellmark.Shaders", [Engine] },
        { "Vellmark.iOSGlue", [Engine] },
        { "Vellmark.Utility", [Storage] },
        { "Vellmark.Core", [] },
        { "Vellmark.Imaging", [] },
    };

    [Theory]
    [MemberData(nameof(Below))]
    public void A_project_references_only_the_projects_below_it(string project, string[] below)
    {
        if (!SourceTree.Projects.TryGetValue(project, out var references))
        {
            Assert.Contains(project, s_optional);
            return;
        }

        Assert.Empty(references.Except(below, StringComparer.Ordinal));
    }

    [Fact]
    public void The_content_model_reaches_neither_the_engine_nor_the_start_up_layer_through_another_project()
    {
        var reached = Reachable(Content);
        Assert.DoesNotContain(Engine, reached);
        Assert.DoesNotContain(Bootstrap, reached);
        Assert.DoesNotContain(Update, reached);
    }

    [Fact]
    public void The_update_client_reaches_the_start_up_layer_through_no_project()
    {
        Assert.DoesNotContain(Bootstrap, Reachable(Update));
    }

    [Fact]
    public void Nothing_of_ours_references_the_launcher_and_no_reference_leads_back_to_its_project()
    {
        Assert.DoesNotContain(SourceTree.Projects, project => project.Value.Contains(Launcher));
        Assert.All(SourceTree.Projects.Keys, project => Assert.DoesNotContain(project, Reachable(project)));
    }

    [Fact]
    public void The_graph_is_read_from_the_project_files()
    {
        // A reader that found nothing would pass every rule above.
        Assert.Contains(Releases, SourceTree.Projects[Content]);
        Assert.Contains(Content, SourceTree.Projects[Bootstrap]);
        Assert.All(new[] { Storage, Engine, Update, "Vellmark.ContentTool" }, name => Assert.Contains(name, SourceTree.Projects.Keys));
    }

    // Every project reached from the references of project, not counting itself unless a cycle leads back.
    private static HashSet<string> Reachable(string project)
    {
        var reached = new HashSet<string>(StringComparer.Ordinal);
        var next = new Stack<string>(SourceTree.Projects.GetValueOrDefault(project) ?? new HashSet<string>());
        while (next.TryPop(out var name))
        {
            if (reached.Add(name) && SourceTree.Projects.TryGetValue(name, out var references))
            {
                foreach (var reference in references)
                {
                    next.Push(reference);
                }
            }
        }

        return reached;
    }
}
