using System.Reflection;
using System.Reflection.Emit;
using Vellmark.Engine.Scenes;

namespace Vellmark.Engine.Tests.Loading;

/// <summary>
/// Writes small assembly images in memory, as a build would: one scene behaviour with a public
/// field, under a chosen assembly name and version. They stand in for hot-update assemblies.
/// </summary>
internal static class GeneratedAssembly
{
    public const string ComponentTypeName = "Generated.Spinner";
    public const string FieldName = "turnsPerSecond";

    public static byte[] Build(string name, Version? version = null)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(name) { Version = version ?? new Version(1, 0, 0, 0) }, typeof(object).Assembly);
        var module = builder.DefineDynamicModule(name);
        var type = module.DefineType(ComponentTypeName, TypeAttributes.Public | TypeAttributes.Sealed | TypeAttributes.Class, typeof(SceneBehaviour));
        type.DefineField(FieldName, typeof(float), FieldAttributes.Public);
        type.DefineDefaultConstructor(MethodAttributes.Public);
        type.CreateType();

        using var image = new MemoryStream();
        builder.Save(image);
        return image.ToArray();
    }
}
