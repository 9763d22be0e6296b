/*
 * Checks a parsed content description and turns its entries into records with full source paths.
 * Assemblies and Sources validate names and resolve files through ExistingFile, while
 * AssemblyRules compares whole lists of the records that Assemblies returns. The object holds only
 * the project folder and the description path quoted in messages, so no check leaves state for
 * another. The first broken rule ends a check with an exception, so one call reports one fault.
 */
namespace Vellmark.ContentTool.Description;

/// <summary>The rules of <c>content.json</c>, each failing with the file name and the offending value.</summary>
internal sealed class DescriptionChecker(string directory, string descriptionPath)
{
    /// <summary>
    /// AssemblyRules addresses these by index: element 0 must precede element 1 in the hot-update
    /// list, so their order here matters.
    /// </summary>
    private static readonly string[] s_coreAssemblies = ["System.Platform.dll", "System.Network.dll"];

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it in a throw expression,
    /// as Sources does inside a conditional.
    /// </summary>
    public InvalidDataException Fault(string message) => new($"{descriptionPath}: {message}");

    /// <summary>
    /// Null lists and null entries pass here; Assemblies and Sources refuse a null entry because
    /// its name is null.
    /// </summary>
    public void NoUnknownKeys(ContentDescription description)
    {
        Reject(description.UnknownKeys, "$");
        Entries(description.HotUpdateAssemblies, "hotUpdateAssemblies", a => a?.UnknownKeys);
        Entries(description.AotAssemblies, "aotAssemblies", a => a?.UnknownKeys);
        Entries(description.Scenes, "scenes", s => s?.UnknownKeys);
        Entries(description.Textures, "textures", t => t?.UnknownKeys);

        void Entries<T>(List<T>? entries, string key, Func<T, Dictionary<string, System.Text.Json.JsonElement>?> unknown)
        {
            for (var i = 0; i < (entries?.Count ?? 0); i++)
            {
                // The index is zero-based: a stray key in the third texture is reported at
                // $.textures[2].
                Reject(unknown(entries![i]), $"$.{key}[{i}]");
            }
        }

        void Reject(Dictionary<string, System.Text.Json.JsonElement>? unknown, string where)
        {
            if (unknown is { Count: > 0 })
            {
                throw Fault($"unknown key '{unknown.Keys.First()}' at {where}.");
            }
        }
    }

    /// <summary>
    /// Keeps the order of the entries, since AssemblyRules judges positions. An entry without a
    /// project is valid and gets a null ProjectPath.
    /// </summary>
    public List<ProjectAssembly> Assemblies(List<AssemblySource>? entries, string key)
    {
        if (entries is null || entries.Count == 0)
        {
            throw Fault(key + " must list at least one assembly.");
        }

        var result = new List<ProjectAssembly>();
        foreach (var entry in entries)
        {
            var name = entry?.Name;
            if (name is null || !HotUpdatePaths.IsSafeAssemblyFileName(name))
            {
                throw Fault($"{key} holds an invalid assembly file name: {name ?? "<null>"}");
            }

            var project = entry!.Project is null ? null : ExistingFile(entry.Project, key);
            result.Add(new ProjectAssembly(name, project));
        }

        return result;
    }

    public void AssemblyRules(List<ProjectAssembly> hotUpdate, List<ProjectAssembly> aot)
    {
        // One set spans both lists and ignores case, so A.dll in one and a.dll in the other count
        // as a duplicate.
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var assembly in hotUpdate.Concat(aot))
        {
            if (!seen.Add(assembly.FileName))
            {
                throw Fault("assembly listed twice: " + assembly.FileName);
            }
        }

        var platform = hotUpdate.FindIndex(a => a.FileName == s_coreAssemblies[0]);
        var network = hotUpdate.FindIndex(a => a.FileName == s_coreAssemblies[1]);
        // FindIndex gives -1 for a missing name, so the second comparison also catches an absent
        // network assembly: platform 0 and network -1 fail because -1 < 0. Other assemblies may
        // stand before, between or after the two.
        if (platform < 0 || network < platform)
        {
            throw Fault("hotUpdateAssemblies must hold System.Platform.dll and, after it, System.Network.dll.");
        }

        var reserved = aot.FirstOrDefault(a => s_coreAssemblies.Contains(a.FileName, StringComparer.OrdinalIgnoreCase));
        if (reserved is not null)
        {
            throw Fault("aotAssemblies cannot hold a hot-update assembly: " + reserved.FileName);
        }
    }

    public List<ProjectSource> Sources(List<NamedSource>? entries, string key, bool required = true)
    {
        if (entries is null || entries.Count == 0)
        {
            return required ? throw Fault(key + " must list at least one entry.") : [];
        }

        // Unlike assembly file names, entry names are case-sensitive: Main and main may both be
        // listed.
        var names = new HashSet<string>(StringComparer.Ordinal);
        var result = new List<ProjectSource>();
        foreach (var entry in entries)
        {
            var name = entry?.Name;
            if (name is null || !IsEntryName(name))
            {
                throw Fault($"{key} holds an invalid name (letters, digits, '_', '-', '.'): {name ?? "<null>"}");
            }

            if (!names.Add(name))
            {
                throw Fault($"{key} names {name} twice.");
            }

            if (entry!.Source is null)
            {
                throw Fault($"{key} entry {name} has no source.");
            }

            result.Add(new ProjectSource(name, ExistingFile(entry.Source, key)));
        }

        return result;
    }

    /// <summary>
    /// The length test must come first, because text[0] would throw on an empty string. _a1 passes,
    /// 1a does not.
    /// </summary>
    public static bool IsIdentifier(string text) =>
        text.Length > 0 && (char.IsAsciiLetter(text[0]) || text[0] == '_') && text.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    /// <summary>
    /// Refusing a leading dot also rules out the names . and .., while scene.v2 passes.
    /// </summary>
    private static bool IsEntryName(string text) =>
        text.Length is > 0 and <= 100 && text[0] != '.' && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');

    // Sources must lie inside the project folder, so a description cannot pull in files from elsewhere.
    private string ExistingFile(string relativePath, string key)
    {
        if (string.IsNullOrWhiteSpace(relativePath) || Path.IsPathRooted(relativePath))
        {
            throw Fault($"{key} path must be relative to the project folder: {relativePath}");
        }

        // The trailing separator keeps sibling folders out: /work/game-old/a.png starts with
        // /work/game but not with /work/game/. The directory must already be a full, normalised
        // path, because only the other side of the comparison goes through GetFullPath.
        var root = Path.TrimEndingDirectorySeparator(directory) + Path.DirectorySeparatorChar;
        // GetFullPath folds .. segments before the prefix test, so sub/../../x shows up as outside
        // the folder.
        var full = Path.GetFullPath(Path.Combine(directory, relativePath.Replace('\\', '/')));
        if (!full.StartsWith(root, StringComparison.Ordinal))
        {
            throw Fault($"{key} path leaves the project folder: {relativePath}");
        }

        if (!File.Exists(full))
        {
            throw new FileNotFoundException($"{descriptionPath}: {key} names a missing file: {relativePath}", full);
        }

        return full;
    }
}
