namespace Vellmark.Update.Tests;

/// <summary>A clock that stays where the test puts it.</summary>
internal sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}
