namespace Vellmark.Update.Transfers;

/// <summary>A server offered or sent more bytes than the limit the caller set.</summary>
public sealed class LengthLimitExceededException(string message) : IOException(message);
