namespace Vellmark.Utility.Tests.Support;

/// <summary>What the handlers received, in the order they received it.</summary>
public sealed class CallJournal
{
    private readonly List<string> _entries = [];

    public IReadOnlyList<string> Entries => _entries;

    public void Add(string entry) => _entries.Add(entry);

    public void Clear() => _entries.Clear();
}
