/*
 * Extracts the name, version and AssemblyMetadataAttribute entries from the bytes of a .NET
 * assembly without running any of its code. Read opens the image and ReadMetadata walks the
 * assembly's custom attributes, decoding only those that IsAssemblyMetadataAttribute accepts.
 * StringOnlyTypeProvider serves the decoder and throws BadImageFormatException for argument types
 * it does not expect, which Read turns into the same InvalidDataException as a malformed image.
 */
using System.Collections.Immutable;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Vellmark.ContentTool.Files;

/// <summary>Reads an assembly image with System.Reflection.Metadata, without loading it.</summary>
public static class AssemblyInspector
{
    /// <summary>Reads the facts of an image, or fails if it is not a .NET assembly.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a .NET assembly; the message names <paramref name="label"/>.</exception>
    public static AssemblyFacts Read(byte[] image, string label)
    {
        try
        {
            // The metadata reader is usable only while this PEReader is open, so strings and
            // entries are copied into the result before the method returns.
            using var pe = new PEReader(ImmutableArray.Create(image));
            if (!pe.HasMetadata)
            {
                throw new InvalidDataException($"Not a .NET assembly: {label}");
            }

            var reader = pe.GetMetadataReader();
            // A .NET module has metadata but no assembly manifest. GetAssemblyDefinition would
            // then throw InvalidOperationException, which the catch below does not translate.
            if (!reader.IsAssembly)
            {
                throw new InvalidDataException($"Not a .NET assembly: {label}");
            }

            var definition = reader.GetAssemblyDefinition();
            return new AssemblyFacts(reader.GetString(definition.Name), definition.Version, ReadMetadata(reader, definition));
        }
        catch (BadImageFormatException ex)
        {
            throw new InvalidDataException($"Not a .NET assembly: {label} ({ex.Message})", ex);
        }
    }

    private static Dictionary<string, string?> ReadMetadata(MetadataReader reader, AssemblyDefinition definition)
    {
        var result = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var handle in definition.GetCustomAttributes())
        {
            var attribute = reader.GetCustomAttribute(handle);
            // This filter must run before decoding: an attribute with an enum argument, such as
            // DebuggableAttribute, would make the type provider throw and the whole image be
            // refused.
            if (!IsAssemblyMetadataAttribute(reader, attribute))
            {
                continue;
            }

            var value = attribute.DecodeValue(StringOnlyTypeProvider.Instance);
            // An entry with a null key is skipped, since null does not match the string pattern.
            if (value.FixedArguments.Length == 2 && value.FixedArguments[0].Value is string key)
            {
                // The attribute may be repeated; for equal keys the last one read wins. A null
                // value is kept as null.
                result[key] = value.FixedArguments[1].Value as string;
            }
        }

        return result;
    }

    private static bool IsAssemblyMetadataAttribute(MetadataReader reader, CustomAttribute attribute)
    {
        // A MemberReference means the constructor belongs to a type outside this image's own
        // definitions; an attribute class declared in the image itself has a MethodDefinition and
        // is not matched. The cast below depends on this test.
        if (attribute.Constructor.Kind != HandleKind.MemberReference)
        {
            return false;
        }

        var constructor = reader.GetMemberReference((MemberReferenceHandle)attribute.Constructor);
        // The parent can be another kind, such as a TypeSpecification for a generic attribute,
        // which the next cast would not accept.
        if (constructor.Parent.Kind != HandleKind.TypeReference)
        {
            return false;
        }

        var type = reader.GetTypeReference((TypeReferenceHandle)constructor.Parent);
        // Compares names in the metadata heap without creating strings; the assembly that the type
        // reference points to is not considered.
        return reader.StringComparer.Equals(type.Name, "AssemblyMetadataAttribute")
            && reader.StringComparer.Equals(type.Namespace, "System.Reflection");
    }

    // AssemblyMetadataAttribute takes two strings; every other type is refused.
    private sealed class StringOnlyTypeProvider : ICustomAttributeTypeProvider<Type>
    {
        public static readonly StringOnlyTypeProvider Instance = new();

        public Type GetPrimitiveType(PrimitiveTypeCode typeCode) =>
            typeCode == PrimitiveTypeCode.String ? typeof(string) : throw new BadImageFormatException("Unexpected attribute argument type.");

        public Type GetSystemType() => typeof(Type);

        public Type GetSZArrayType(Type elementType) => throw new BadImageFormatException("Unexpected attribute argument type.");

        public Type GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => throw new BadImageFormatException("Unexpected attribute argument type.");

        public Type GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => throw new BadImageFormatException("Unexpected attribute argument type.");

        public Type GetTypeFromSerializedName(string name) => throw new BadImageFormatException("Unexpected attribute argument type.");

        /// <summary>
        /// The decoder needs an enum's underlying type to know the size of its value; a constructor
        /// taking two strings never leads here.
        /// </summary>
        public PrimitiveTypeCode GetUnderlyingEnumType(Type type) => throw new BadImageFormatException("Unexpected attribute argument type.");

        public bool IsSystemType(Type type) => type == typeof(Type);
    }
}
