using System.Runtime.CompilerServices;

// The records, the data folder's layout, the manifest rules and the acceptance rule moved from
// this assembly to the content model (Vellmark.Content) with their names and namespace: whoever
// looks them up by this assembly's name still finds them.

[assembly: TypeForwardedTo(typeof(AOTMetadataInfo))]
[assembly: TypeForwardedTo(typeof(ContentCandidate))]
[assembly: TypeForwardedTo(typeof(ContentCandidateKind))]
[assembly: TypeForwardedTo(typeof(ContentProofStore))]
[assembly: TypeForwardedTo(typeof(ContentRefusal))]
[assembly: TypeForwardedTo(typeof(ContentVerdict))]
[assembly: TypeForwardedTo(typeof(HotUpdateFallback))]
[assembly: TypeForwardedTo(typeof(HotUpdateManifestValidator))]
[assembly: TypeForwardedTo(typeof(HotUpdatePaths))]
[assembly: TypeForwardedTo(typeof(HotUpdatePendingInstallInfo))]
[assembly: TypeForwardedTo(typeof(HotUpdateRefusalInfo))]
[assembly: TypeForwardedTo(typeof(HotUpdateRefusalRecord))]
[assembly: TypeForwardedTo(typeof(HotUpdateRejectedSetInfo))]
[assembly: TypeForwardedTo(typeof(HotUpdateRejectedVersions))]
[assembly: TypeForwardedTo(typeof(HotUpdateRejectedVersionsInfo))]
[assembly: TypeForwardedTo(typeof(HotUpdateTrialInfo))]
[assembly: TypeForwardedTo(typeof(ManifestInfo))]
[assembly: TypeForwardedTo(typeof(RuntimeAssemblyLoadReceipt))]
[assembly: TypeForwardedTo(typeof(SignedContentNames))]
[assembly: TypeForwardedTo(typeof(SignedContentPolicy))]
[assembly: TypeForwardedTo(typeof(StateFolderFiles))]
[assembly: TypeForwardedTo(typeof(UpdateFileInfo))]
[assembly: TypeForwardedTo(typeof(VerifiedFileInfo))]
[assembly: TypeForwardedTo(typeof(VerifiedFilesInfo))]
[assembly: TypeForwardedTo(typeof(VersionComparer))]
