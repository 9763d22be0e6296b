internal static partial class StartupFileBatch
{
    /// <summary>One read of a startup file in progress. Main thread only.</summary>
    internal interface IRequest : IDisposable
    {
        /// <summary>Whether the read has finished, successfully or not.</summary>
        bool IsDone { get; }

        /// <summary>The file's bytes; a failure when the read did not succeed.</summary>
        byte[] TakeBytes();
    }
}
