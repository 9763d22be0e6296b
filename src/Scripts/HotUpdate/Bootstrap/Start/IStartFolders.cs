/// <summary>
/// Where a start finds every folder it works in: the engine's data folder and packaged assets, and
/// the install, staging and state roots in the data folder. A start asks this for each folder when
/// it needs it and takes none from anywhere else, so a test can hand a start the folders it may use.
/// </summary>
internal interface IStartFolders
{
    /// <summary>The persistent-data folder: a full path.</summary>
    string DataFolder { get; }

    /// <summary>The packaged-assets folder: a full path or an absolute URI such as "jar:file://…!/assets".</summary>
    string PackagedAssets { get; }

    /// <summary>The install root: installed files by manifest path.</summary>
    string InstallRoot { get; }

    /// <summary>The staging root: the staged files of a pending update.</summary>
    string StagingRoot { get; }

    /// <summary>The state root: the pending-install record, the locks, trial and rejection records, proofs.</summary>
    string StateRoot { get; }
}
