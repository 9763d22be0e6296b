namespace Vellmark.Engine.Routines;

/// <summary>
/// An asynchronous engine operation. A routine that yields one resumes in the first frame in
/// which <see cref="IsDone"/> is true; the flag is read on the main thread once per frame.
/// </summary>
public interface IPendingOperation
{
    /// <summary>Whether the operation has finished, successfully or not.</summary>
    bool IsDone { get; }
}
