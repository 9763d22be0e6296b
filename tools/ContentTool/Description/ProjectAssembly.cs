namespace Vellmark.ContentTool.Description;

/// <summary>An assembly of a content project: its file name and the full path of its project file.</summary>
public sealed record ProjectAssembly(string FileName, string? ProjectPath)
{
    /// <summary>The platform-relative path of its image in a content set.</summary>
    public string ImagePath => HotUpdatePaths.DllFolderName + "/" + FileName + ".bytes";
}
