using System.Reflection;
using System.Reflection.Emit;

namespace Vellmark.BenchDriver;

/// <summary>
/// Writes real .NET assemblies of a chosen size for generated content sets: one public type whose
/// static field is initialised from a block of pseudo-random bytes, which pads the image.
/// </summary>
internal static class PaddingAssembly
{
    /// <summary>Writes the assembly <paramref name="name"/> to <paramref name="path"/>, at least <paramref name="paddingBytes"/> long.</summary>
    public static void Write(string name, int paddingBytes, int seed, string path)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(name) { Version = new Version(1, 0, 0, 0) }, typeof(object).Assembly);
        var module = builder.DefineDynamicModule(name);
        var type = module.DefineType(name + ".Padding", TypeAttributes.Public | TypeAttributes.Class | TypeAttributes.Abstract | TypeAttributes.Sealed);
        var data = new byte[paddingBytes];
        new Random(seed).NextBytes(data);
        type.DefineInitializedData("Block", data, FieldAttributes.Public | FieldAttributes.Static);
        type.CreateType();
        using var output = File.Create(path);
        builder.Save(output);
    }
}
