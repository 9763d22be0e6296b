namespace Vellmark.Utility;

/// <summary>A profiler that the game code may supply; the library itself neither implements nor calls it.</summary>
public interface IMicroProfiler
{
    /// <summary>Whether records are taken.</summary>
    bool Enabled { get; set; }

    /// <summary>Opens a record named <paramref name="name"/>.</summary>
    void BeginRecord(string name);

    /// <summary>Closes the innermost open record.</summary>
    void EndRecord();
}
