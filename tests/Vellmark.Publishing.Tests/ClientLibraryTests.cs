/*
 * Checks by reflection on the assembly holding SignedEnvelope that its sole direct Vellmark
 * reference is Vellmark.Storage and that it contains no type named after the signing-key, key-set
 * or repository-writing types.
 */
using Vellmark.Publishing.Keys;
using Vellmark.Releases.Metadata;

namespace Vellmark.Publishing.Tests;

/// <summary>The split stays one way: the client library knows nothing of publishing.</summary>
public sealed class ClientLibraryTests
{
    [Fact]
    public void The_client_library_depends_on_storage_alone_and_carries_no_private_key_or_writer()
    {
        var client = typeof(SignedEnvelope).Assembly;

        var ours = client.GetReferencedAssemblies().Select(a => a.Name!).Where(n => n.StartsWith("Vellmark.", StringComparison.Ordinal));

        Assert.Equal(["Vellmark.Storage"], ours);
        // Types are matched by simple name, whatever their namespace.
        Assert.DoesNotContain(client.GetTypes(), t => t.Name is nameof(SigningKey) or nameof(RoleKeySet) or nameof(RepositoryWriter) or "Pkcs8Encryption");
    }
}
