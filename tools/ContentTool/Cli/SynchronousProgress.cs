using Vellmark.ContentTool.Building;

namespace Vellmark.ContentTool.Cli;

/// <summary>Reports progress on the calling thread at once (the BCL's Progress posts to a context).</summary>
internal sealed class SynchronousProgress(Action<ProgressStep> report) : IProgress<ProgressStep>
{
    public void Report(ProgressStep value) => report(value);
}
