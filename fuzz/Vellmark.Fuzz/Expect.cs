namespace Vellmark.Fuzz;

/// <summary>Predicates for the failure kinds a reader may raise.</summary>
internal static class Expect
{
    /// <summary>Invalid data, whatever the message.</summary>
    public static bool InvalidData(Exception ex) => ex.GetType() == typeof(InvalidDataException);

    /// <summary>An argument failure that names one of <paramref name="names"/> (exactly the base kind).</summary>
    public static bool Argument(Exception ex, params string[] names) =>
        ex.GetType() == typeof(ArgumentException) && names.Contains(((ArgumentException)ex).ParamName);

    /// <summary>Invalid data, or an argument failure naming one of <paramref name="names"/>.</summary>
    public static Func<Exception, bool> InvalidDataOrArgument(params string[] names) =>
        ex => InvalidData(ex) || Argument(ex, names);

    /// <summary>Nothing: the reader promises to answer instead of failing.</summary>
    public static bool Nothing(Exception ex) => false;
}
