using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Text.Json.Serialization.Metadata;

namespace Vellmark.Benchmarks;

/// <summary>
/// Reaches the start-up layer's internal members that the benchmarks drive: the generated JSON
/// context, the batch reader and its real file request. Looked up once; each call afterwards is a
/// plain delegate or one reflective invoke, small beside the work measured.
/// </summary>
internal static class BootstrapInternals
{
    private static readonly Assembly s_bootstrap = typeof(HotUpdateLoadDll).Assembly;

    /// <summary>The generated description of <see cref="ManifestInfo"/> that the start-up layer reads manifests with.</summary>
    public static JsonTypeInfo<ManifestInfo> ManifestTypeInfo { get; } = LoadManifestTypeInfo();

    private static readonly MethodInfo s_batchRead = RequiredType("StartupFileBatch")
        .GetMethod("Read", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)
        ?? throw new MissingMethodException("StartupFileBatch", "Read");

    private static readonly Delegate s_startRequest = CompileRequestFactory();

    /// <summary>The batch reader's routine over <paramref name="paths"/>, reading each through the start-up layer's own file request.</summary>
    public static IEnumerator ReadStartupFiles(IReadOnlyList<string> paths, int concurrency, IDictionary<string, byte[]> destination) =>
        (IEnumerator)s_batchRead.Invoke(null, [paths, concurrency, s_startRequest, destination])!;

    private static JsonTypeInfo<ManifestInfo> LoadManifestTypeInfo()
    {
        // The records and their JSON context belong to the content model, beside ManifestInfo.
        var context = typeof(ManifestInfo).Assembly.GetType("HotUpdateJsonContext", throwOnError: true)!;
        var instance = context.GetProperty("Default", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null);
        return (JsonTypeInfo<ManifestInfo>)context.GetProperty(nameof(ManifestInfo))!.GetValue(instance)!;
    }

    // Func<string, StartupFileBatch.IRequest> built over the internal types: new StartupFileRequest(path).
    private static Delegate CompileRequestFactory()
    {
        var requestInterface = RequiredType("StartupFileBatch+IRequest");
        var request = RequiredType("HotUpdateLoadDll+StartupFileRequest");
        var constructor = request.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, [typeof(string)])
            ?? throw new MissingMethodException(request.FullName, ".ctor(string)");
        var path = Expression.Parameter(typeof(string), "path");
        var body = Expression.Convert(Expression.New(constructor, path), requestInterface);
        var factoryType = typeof(Func<,>).MakeGenericType(typeof(string), requestInterface);
        return Expression.Lambda(factoryType, body, path).Compile();
    }

    private static Type RequiredType(string name) =>
        s_bootstrap.GetType(name, throwOnError: false) ?? throw new TypeLoadException("The start-up layer has no type " + name + ".");
}
