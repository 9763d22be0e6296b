/*
 * Checks by reflection that two hooks keep their public static signatures, then calls both and
 * checks that they leave no trace. The engine log, both console streams and the working folder are
 * process-wide, so the test swaps in its own, makes the calls and puts everything back before it
 * asserts.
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
        var log = typeof(iOSLogs).GetMethod(nameof(iOSLogs.LogToiOS), BindingFlags.Public | BindingFlags.Static)!;
        // Compares names and types in declaration order, so renaming or reordering a parameter
        // fails here.
        Assert.Equal(
            [("logString", typeof(string)), ("stackTrace", typeof(string)), ("type", typeof(EngineLogLevel))],
            log.GetParameters().Select(parameter => (parameter.Name!, parameter.ParameterType)));
        // The empty type list selects the overload without parameters; the lookup gives null if
        // there is none.
        Assert.NotNull(typeof(iOSReviewRequest).GetMethod(nameof(iOSReviewRequest.Request), BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes));

        // Nothing reaches the engine log, either console stream or the working folder.
        var logged = new List<EngineLogEntry>();
        void OnLogged(EngineLogEntry entry) => logged.Add(entry);
        var (output, errors) = (Console.Out, Console.Error);
        var (capturedOutput, capturedErrors) = (new StringWriter(), new StringWriter());
        var workingFolder = Environment.CurrentDirectory;
        var folder = Directory.CreateTempSubdirectory("ios-hooks-");
        EngineLog.MessageLogged += OnLogged;
        Console.SetOut(capturedOutput);
        Console.SetError(capturedErrors);
        Environment.CurrentDirectory = folder.FullName;
        try
        {
            iOSLogs.LogToiOS("message", "trace", EngineLogLevel.Error);
            iOSReviewRequest.Request();
        }
        finally
        {
            // Restoring in the finally block keeps a throwing hook from leaving later tests with
            // redirected state.
            Environment.CurrentDirectory = workingFolder;
            Console.SetOut(output);
            Console.SetError(errors);
            EngineLog.MessageLogged -= OnLogged;
        }

        Assert.Empty(logged);
        Assert.Equal("", capturedOutput.ToString());
        Assert.Equal("", capturedErrors.ToString());
        Assert.Empty(folder.EnumerateFileSystemInfos());
        // This delete is not recursive, so it relies on the folder being empty, as just asserted.
        folder.Delete();
    }
}
