using Vellmark.Releases.Metadata;

namespace Vellmark.Releases.Client;

/// <summary>
/// The search for a target through the delegated targets roles (TUF 1.0, 5.6.7), one rule for the
/// online client, which fetches each role it visits, and for an offline start-up, which asks only
/// the roles it kept.
/// </summary>
internal static class DelegationSearch
{
    /// <summary>Gives a delegated role's trusted metadata, checked against its delegator; null skips the role.</summary>
    public delegate ValueTask<TargetsMetadata?> RoleLoader(string role, string delegator);

    /// <summary>
    /// A pre-order depth-first search from <paramref name="top"/> through the roles trusted for
    /// the path, in their listed order, each role visited once, a terminating role ending the
    /// search below and after it, at most <paramref name="maxRoles"/> roles. With a
    /// <paramref name="channel"/>, only that role and the roles below it are asked for the target.
    /// </summary>
    /// <exception cref="RepositoryException">The bound was reached with roles left to visit.</exception>
    public static async ValueTask<TargetFile?> FindAsync(TargetsMetadata top, string targetPath, string? channel, int maxRoles, RoleLoader load)
    {
        var pathHash = DelegatedRole.PathHash(targetPath);
        var visited = new HashSet<string>(StringComparer.Ordinal);
        var toVisit = new Stack<(string Role, string? Delegator, bool Asked)>();
        toVisit.Push((RoleNames.Targets, null, channel is null));
        while (toVisit.Count > 0)
        {
            var (role, delegator, asked) = toVisit.Pop();
            if (visited.Contains(role))
            {
                continue;
            }

            if (visited.Count >= maxRoles)
            {
                throw new RepositoryException(ReleaseFailure.TooManyDelegations, $"The search for {targetPath} visited {visited.Count} targets roles, its bound, with {toVisit.Count + 1} left to visit.");
            }

            visited.Add(role);
            var targets = delegator is null ? top : await load(role, delegator).ConfigureAwait(false);
            if (targets is null)
            {
                continue;
            }

            if (asked && targets.Targets.TryGetValue(targetPath, out var target))
            {
                return target;
            }

            var children = new List<(string, string?, bool)>();
            var roles = targets.Delegations?.Roles ?? [];
            for (var i = 0; i < roles.Count; i++)
            {
                var child = roles[i];
                if (!child.IsDelegatedPath(targetPath, pathHash))
                {
                    continue;
                }

                children.Add((child.Name, role, asked || child.Name == channel));
                if (child.Terminating)
                {
                    // TUF 1.0, 5.6.7.2.1: no role after a terminating one is searched, here or above.
                    toVisit.Clear();
                    break;
                }
            }

            for (var i = children.Count - 1; i >= 0; i--)
            {
                toVisit.Push(children[i]);
            }
        }

        return null;
    }
}
