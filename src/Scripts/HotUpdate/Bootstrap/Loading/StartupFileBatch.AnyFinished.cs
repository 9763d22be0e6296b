using Vellmark.Engine.Routines;

internal static partial class StartupFileBatch
{
    /// <summary>
    /// What a batch waits on between passes: done as soon as one of its reads is, so the next pass
    /// runs when a read finishes (between frames too) rather than a frame later.
    /// </summary>
    private sealed class AnyFinished(Dictionary<string, IRequest> pending) : IPendingOperation
    {
        public bool IsDone
        {
            get
            {
                foreach (var request in pending.Values)
                {
                    try
                    {
                        if (request.IsDone)
                        {
                            return true;
                        }
                    }
                    catch (Exception ex) when (ex is not OutOfMemoryException)
                    {
                        // The pass asks again and meets the failure itself, in its own order.
                        return true;
                    }
                }

                return false;
            }
        }
    }
}
