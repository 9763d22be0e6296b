using System.Reflection;
using Xunit.Sdk;

namespace Vellmark.Update.Tests.Servers;

/// <summary>
/// A row of a theory that runs against nginx: where nginx is missing (outside CI) the row is
/// skipped before it runs, so the runner shows the reason, which names the install command.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class NginxInlineDataAttribute : DataAttribute
{
    private readonly object?[] _data;

    public NginxInlineDataAttribute(params object?[] data)
    {
        _data = data;
        Skip = NginxServer.SkipReason;
    }

    public override IEnumerable<object?[]> GetData(MethodInfo testMethod) => [_data];
}
