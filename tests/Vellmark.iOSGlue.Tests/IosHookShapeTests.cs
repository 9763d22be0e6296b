/*
 * Pins by reflection the static method shapes of two iOS hooks, then calls both to prove they
 * return without throwing here.
 */
using System.Reflection;
using Vellmark.Engine.Logging;

namespace Vellmark.iOSGlue.Tests;

/// <summary>The members that game code binds to by name, kind and signature.</summary>
public sealed class IosHookShapeTests
{
    [Fact]
    public void TheIosHooksAreStaticAndDoNothingHere()
    {
        // The comparison is ordered, so a renamed, retyped or reordered parameter fails it.
        var log = typeof(iOSLogs).GetMethod(nameof(iOSLogs.LogToiOS), BindingFlags.Public | BindingFlags.Static)!;
        Assert.Equal(
            [("logString", typeof(string)), ("stackTrace", typeof(string)), ("type", typeof(EngineLogLevel))],
            log.GetParameters().Select(parameter => (parameter.Name!, parameter.ParameterType)));
        // Type.EmptyTypes matches only an overload without parameters.
        Assert.NotNull(typeof(iOSReviewRequest).GetMethod(nameof(iOSReviewRequest.Request), BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes));

        iOSLogs.LogToiOS("message", "trace", EngineLogLevel.Error);
        iOSReviewRequest.Request();
    }
}
