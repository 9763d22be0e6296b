namespace Vellmark.ContentTool.Publishing;

/// <summary>What <see cref="ReleasePublisher.Publish"/> publishes and where.</summary>
/// <param name="ContentSet">The content set (the folder that holds <c>Android/</c>).</param>
/// <param name="KeysDirectory">The folder of the role keys, as <c>keygen</c> writes it.</param>
/// <param name="RepositoryRoot">The repository root; the set goes to <c>ROOT/&lt;platform&gt;/</c>.</param>
/// <param name="ExpiresDays">Days until the new targets, snapshot and timestamp metadata expire.</param>
public sealed record PublishOptions(string ContentSet, string KeysDirectory, string RepositoryRoot, int ExpiresDays = PublishOptions.DefaultExpiresDays)
{
    /// <summary>The default lifetime of published metadata, in days.</summary>
    public const int DefaultExpiresDays = 30;
}
