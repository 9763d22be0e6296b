/// <summary>
/// Why this start does not run the installed content that was in force: the version it left, the
/// version it runs instead, and the reason. Game code reads it from
/// <see cref="HotUpdateManifestState.Fallback"/> to tell the player.
/// </summary>
/// <param name="LeftVersion">The installed version that is not used.</param>
/// <param name="RunVersion">The version that runs instead.</param>
/// <param name="Reason">Why, as a kind.</param>
/// <param name="Message">Why, in words.</param>
public sealed record HotUpdateFallback(string LeftVersion, string RunVersion, ContentRefusal Reason, string Message);
