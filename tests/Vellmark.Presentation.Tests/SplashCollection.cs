namespace Vellmark.Presentation.Tests;

/// <summary>The splash and the engine share process-wide state: these tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SplashCollection
{
    public const string Name = "Splash";
}
