using Vellmark.Engine.Scenes;

namespace Vellmark.Engine.Tests.Loading;

/// <summary>A component whose constructor fails, as faulty game code might.</summary>
public sealed class FailingProbe : SceneBehaviour
{
    public FailingProbe() => throw new InvalidOperationException("probe constructor failed");
}
