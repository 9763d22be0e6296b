namespace Vellmark.Bootstrap.Tests;

/// <summary>What <see cref="GivenStartFolders"/> raises for a folder it was not given: no code under test catches it.</summary>
internal sealed class FolderNotGivenException(string message) : Exception(message);
