/*
 * Sorts a command's arguments once, in the constructor, into flags, options with values and
 * positionals, guided by the two sets of names the caller passes. The accessors then enforce how
 * many of each a command accepts and throw UsageException otherwise. Names are case-sensitive and
 * include their dashes.
 */
namespace Vellmark.ContentTool.Cli;

/// <summary>The arguments after the command name: positional values, <c>--name value</c> options and <c>--flag</c>s.</summary>
internal sealed class Arguments
{
    private readonly List<string> _positional = [];
    private readonly Dictionary<string, List<string>> _options = new(StringComparer.Ordinal);
    private readonly HashSet<string> _flags = new(StringComparer.Ordinal);

    public Arguments(IEnumerable<string> args, IReadOnlySet<string> valueOptions, IReadOnlySet<string> flagOptions)
    {
        using var items = args.GetEnumerator();
        while (items.MoveNext())
        {
            var arg = items.Current;
            if (flagOptions.Contains(arg))
            {
                _flags.Add(arg);
            }
            else if (valueOptions.Contains(arg))
            {
                // The next item is the value whatever it looks like: "--out --json" gives --out
                // the value "--json", even if --json is a flag.
                if (!items.MoveNext())
                {
                    throw new UsageException($"{arg} needs a value.");
                }

                // Repeats collect in the order given; Required rejects them later, while Many
                // returns them all.
                if (!_options.TryGetValue(arg, out var values))
                {
                    _options[arg] = values = [];
                }

                values.Add(items.Current);
            }
            else if (arg.StartsWith("--", StringComparison.Ordinal))
            {
                throw new UsageException("Unknown option: " + arg);
            }
            else
            {
                // An unlisted item with a single dash, such as -x, also lands here.
                _positional.Add(arg);
            }
        }
    }

    public string Positional(string name)
    {
        // With two or more positionals, the message names the second, the first one too many.
        if (_positional.Count != 1)
        {
            throw new UsageException(_positional.Count == 0 ? $"Missing {name}." : "Unexpected argument: " + _positional[1]);
        }

        return _positional[0];
    }

    public void NoPositional()
    {
        if (_positional.Count > 0)
        {
            throw new UsageException("Unexpected argument: " + _positional[0]);
        }
    }

    public string Required(string option)
    {
        var values = Many(option);
        return values.Count switch
        {
            0 => throw new UsageException($"Missing {option}."),
            1 => values[0],
            _ => throw new UsageException($"{option} may be given once."),
        };
    }

    /// <summary>
    /// An option that was not given yields an empty list, which Required reports as missing.
    /// </summary>
    public IReadOnlyList<string> Many(string option) => _options.TryGetValue(option, out var values) ? values : [];

    public bool Flag(string flag) => _flags.Contains(flag);
}
