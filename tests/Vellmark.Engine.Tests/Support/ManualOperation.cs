using Vellmark.Engine.Routines;

namespace Vellmark.Engine.Tests.Support;

/// <summary>An operation a test completes by hand.</summary>
public sealed class ManualOperation : IPendingOperation
{
    public bool IsDone { get; set; }
}
