using Vellmark.Releases.Metadata;
using Vellmark.Releases.Routes;

namespace Vellmark.Update.Routes;

/// <summary>One way to a changed file other than fetching it whole: a signed route target, and for a delta the base it needs.</summary>
/// <param name="Route">What the target's custom fields say.</param>
/// <param name="Target">The route target's own entry: what is fetched.</param>
/// <param name="Base">The file of the set in force a delta applies to; null for a compressed route.</param>
internal sealed record FileRoute(RouteTarget Route, TargetFile Target, DeltaBase? Base)
{
    /// <summary>How log lines name the route.</summary>
    public string Name => Route.Kind == RouteKind.Delta ? "delta" : "compressed file";
}
