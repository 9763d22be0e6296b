namespace Vellmark.Presentation.Tests;

/// <summary>
/// The splash's published background, its clock and the folders it reads (persistent data,
/// built-in resources) are process-wide: these tests run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SplashCollection
{
    public const string Name = "Splash";
}
