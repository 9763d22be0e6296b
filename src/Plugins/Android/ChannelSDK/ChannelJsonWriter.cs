using System.Globalization;
using System.Text;

/// <summary>
/// Writes one flat JSON object in the exact form the SDK's side reads: no white space, every
/// member present in the order added, absent text as null, numbers as plain integers, and strings
/// with only printable ASCII left as it is (everything else escaped, one \u escape per UTF-16 code
/// unit in lower-case hexadecimal).
/// </summary>
internal sealed class ChannelJsonWriter
{
    private readonly StringBuilder _text = new("{");

    /// <summary>Adds a text member; null is written as the literal null.</summary>
    public ChannelJsonWriter Add(string key, string? value)
    {
        StartMember(key);
        if (value is null)
        {
            _text.Append("null");
        }
        else
        {
            AppendString(value);
        }

        return this;
    }

    /// <summary>Adds a number member.</summary>
    public ChannelJsonWriter Add(string key, int value)
    {
        StartMember(key);
        _text.Append(value.ToString(CultureInfo.InvariantCulture));
        return this;
    }

    /// <summary>The object, closed.</summary>
    public override string ToString() => _text + "}";

    private void StartMember(string key)
    {
        if (_text.Length > 1)
        {
            _text.Append(',');
        }

        AppendString(key);
        _text.Append(':');
    }

    private void AppendString(string value)
    {
        _text.Append('"');
        foreach (var c in value)
        {
            switch (c)
            {
                case '"':
                    _text.Append("\\\"");
                    break;
                case '\\':
                    _text.Append("\\\\");
                    break;
                case '\b':
                    _text.Append("\\b");
                    break;
                case '\t':
                    _text.Append("\\t");
                    break;
                case '\n':
                    _text.Append("\\n");
                    break;
                case '\f':
                    _text.Append("\\f");
                    break;
                case '\r':
                    _text.Append("\\r");
                    break;
                case >= ' ' and <= '~':
                    _text.Append(c);
                    break;
                default:
                    _text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
            }
        }

        _text.Append('"');
    }
}
