namespace Vellmark.Update.Transfers;

/// <summary>A transfer broke off in a way that the next try resumes from what has arrived.</summary>
internal sealed class TransferInterruptedException(string message, Exception? inner = null) : IOException(message, inner);
