using Vellmark.Engine.Scenes;

namespace Vellmark.Benchmarks;

/// <summary>A behaviour that only owns the routines a benchmark starts.</summary>
public sealed class RoutineCarrier : SceneBehaviour
{
}
