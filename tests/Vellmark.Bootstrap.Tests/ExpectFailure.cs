/*
 * Asserts that an action throws a given kind of exception with an exact message. Matches picks the
 * check from a text kind, so a test can hold expected failures as plain data.
 */
namespace Vellmark.Bootstrap.Tests;

/// <summary>Checks the kind, the exact message and, for argument failures, the argument name.</summary>
internal static class ExpectFailure
{
    public static InvalidDataException InvalidData(Action action, string message)
    {
        // Assert.Throws demands the exact type; a derived exception fails the check.
        var failure = Assert.Throws<InvalidDataException>(action);
        Assert.Equal(message, failure.Message);
        return failure;
    }

    public static ArgumentException Argument(Action action, string paramName, string message)
    {
        var failure = Assert.Throws<ArgumentException>(action);
        Assert.Equal(paramName, failure.ParamName);
        // ArgumentException adds the parameter name to its message, so the expected text is built
        // through the same constructor.
        Assert.Equal(new ArgumentException(message, paramName).Message, failure.Message);
        return failure;
    }

    /// <summary>Checks a failure described by kind name: "data", "argument:NAME" or "unsupported".</summary>
    public static void Matches(Action action, string kind, string message)
    {
        if (kind == "data")
        {
            InvalidData(action, message);
        }
        else if (kind.StartsWith("argument:", StringComparison.Ordinal))
        {
            // "argument:files" passes "files" as the parameter name.
            Argument(action, kind["argument:".Length..], message);
        }
        else if (kind == "unsupported")
        {
            var failure = Assert.Throws<NotSupportedException>(action);
            Assert.Equal(message, failure.Message);
        }
        else
        {
            // A mistyped kind fails the test instead of checking nothing.
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown failure kind.");
        }
    }
}
