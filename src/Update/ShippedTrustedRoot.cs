namespace Vellmark.Update;

/// <summary>
/// The TUF root the build ships beside the program (build setting <c>VellmarkTrustedRoot</c>,
/// laid out as <see cref="SignedContentNames.TrustedRootFileName"/>), the same file the start-up
/// layer's signed-content check trusts first.
/// </summary>
public static class ShippedTrustedRoot
{
    /// <summary>Where the shipped root lies.</summary>
    public static string FilePath => Path.Combine(AppContext.BaseDirectory, SignedContentNames.TrustedRootFileName);

    /// <summary>
    /// The shipped root's bytes; null when this build ships none or it cannot be read, with
    /// <paramref name="problem"/> saying which (null when none ships). Never raises.
    /// </summary>
    public static byte[]? TryRead(out string? problem)
    {
        problem = null;
        var path = FilePath;
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"The trusted root {path} cannot be read: {ex.Message}";
            return null;
        }
    }
}
