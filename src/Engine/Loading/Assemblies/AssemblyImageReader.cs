using System.Collections.Immutable;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;

namespace Vellmark.Engine.Loading.Assemblies;

/// <summary>Reads an assembly's identity from its image without loading it.</summary>
internal static class AssemblyImageReader
{
    /// <summary>The identity in <paramref name="image"/>, or null when it is not an assembly with metadata.</summary>
    public static AssemblyIdentity? TryRead(byte[] image)
    {
        // The caller's array is only read, and only during this call, so it needs no copy.
        using var reader = new PEReader(ImmutableCollectionsMarshal.AsImmutableArray(image));
        return TryRead(reader);
    }

    /// <summary>The identity of the assembly file at <paramref name="path"/>, or null when it cannot be read as one.</summary>
    public static AssemblyIdentity? TryReadFile(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var reader = new PEReader(stream);
            return TryRead(reader);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static AssemblyIdentity? TryRead(PEReader reader)
    {
        // PEReader parses lazily: malformed headers or tables surface while they are read below.
        try
        {
            if (!reader.HasMetadata)
            {
                return null;
            }

            var metadata = reader.GetMetadataReader();
            if (!metadata.IsAssembly)
            {
                return null;
            }

            var definition = metadata.GetAssemblyDefinition();
            var name = metadata.GetString(definition.Name);
            var mvid = metadata.GetGuid(metadata.GetModuleDefinition().Mvid);
            return name.Length == 0 ? null : new AssemblyIdentity(name, definition.Version, mvid);
        }
        catch (Exception ex) when (ex is BadImageFormatException or InvalidOperationException or ArgumentException or OverflowException)
        {
            return null;
        }
    }
}
