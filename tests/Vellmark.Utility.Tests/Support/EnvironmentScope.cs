/*
 * Changes settings of the whole process for the lifetime of the object, so code that depends on
 * them must not run in parallel.
 */
namespace Vellmark.Utility.Tests.Support;

/// <summary>Sets "tmp" and "temp" (null removes one) and the current folder; restores all three on dispose.</summary>
public sealed class EnvironmentScope : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so these fields hold the values from
    /// before the change.
    /// </summary>
    private readonly string? _tmp = Environment.GetEnvironmentVariable("tmp");
    private readonly string? _temp = Environment.GetEnvironmentVariable("temp");
    private readonly string _currentDirectory = Environment.CurrentDirectory;

    public EnvironmentScope(string? tmp, string? temp = null, string? currentDirectory = null)
    {
        Environment.SetEnvironmentVariable("tmp", tmp);
        Environment.SetEnvironmentVariable("temp", temp);
        // Null leaves the folder as it is, whereas a null variable is removed.
        if (currentDirectory is not null)
        {
            Environment.CurrentDirectory = currentDirectory;
        }
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("tmp", _tmp);
        Environment.SetEnvironmentVariable("temp", _temp);
        Environment.CurrentDirectory = _currentDirectory;
    }
}
