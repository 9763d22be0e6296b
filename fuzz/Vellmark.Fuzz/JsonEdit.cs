using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vellmark.Fuzz;

/// <summary>
/// One structural edit of a JSON document: a node (by its index in document order) is replaced,
/// removed, copied, renamed or multiplied. The result is written back as compact JSON, so the
/// reader gets well-formed text that breaks the record's rules instead of its syntax.
/// </summary>
internal readonly record struct JsonEdit(int Kind, int Node, int Value)
{
    public const int KindCount = 7;

    private static readonly JsonSerializerOptions s_writeOptions = new() { WriteIndented = false, MaxDepth = 512 };

    /// <summary>Applies <paramref name="edits"/> to the JSON in <paramref name="input"/>; input that is not JSON comes back as it was.</summary>
    public static byte[] Apply(byte[] input, JsonEdit[] edits)
    {
        try
        {
            var root = JsonNode.Parse(input, documentOptions: new JsonDocumentOptions { MaxDepth = 512 });
            foreach (var edit in edits)
            {
                root = edit.ApplyTo(root);
            }

            return root is null ? "null"u8.ToArray() : Encoding.UTF8.GetBytes(root.ToJsonString(s_writeOptions));
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException)
        {
            // Not JSON, a repeated key or text that is not UTF-8: the tree cannot hold it, so the input stays as it was.
            return input;
        }
    }

    /// <summary>A value of every kind the records meet, and a few they should never meet.</summary>
    public static JsonNode? InterestingValue(int value) =>
        (value % 24) switch
        {
            0 => null,
            1 => JsonValue.Create(true),
            2 => JsonValue.Create(0),
            3 => JsonValue.Create(-1),
            4 => JsonValue.Create(2147483648L),
            5 => JsonValue.Create(long.MaxValue),
            6 => JsonValue.Create(1.5),
            7 => JsonValue.Create(1e300),
            8 => JsonValue.Create(3),
            9 => new JsonArray(),
            10 => new JsonObject(),
            11 => new JsonArray((JsonNode?)null),
            12 => Nest(70),
            13 => new JsonObject { ["texture"] = "background" },
            14 => new JsonArray(1, 2, 3),
            15 => new JsonArray(255, 255, 255, 256),
            _ => JsonValue.Create(FuzzTokens.Texts[value / 24 % FuzzTokens.Texts.Length]),
        };

    private JsonNode? ApplyTo(JsonNode? root)
    {
        var slots = new List<Slot>();
        Collect(root, slots);
        if (slots.Count == 0 || Node % (slots.Count + 1) == 0)
        {
            return Kind == 0 ? InterestingValue(Value) : root;
        }

        var slot = slots[(Node % (slots.Count + 1)) - 1];
        switch (Kind)
        {
            case 0:
                slot.Set(InterestingValue(Value));
                break;
            case 1:
                slot.Remove();
                break;
            case 2:
                var other = slots[Value % slots.Count].Value;
                if (other is null || !IsAncestor(slot.Value, other))
                {
                    slot.Set(other?.DeepClone());
                }

                break;
            case 3 when slot.Key is not null:
                Rename((JsonObject)slot.Parent, slot.Key, Value);
                break;
            case 4 when slot.Parent is JsonArray list:
                for (var i = 0; i < 1 + (Value % 40); i++)
                {
                    list.Add(slot.Value?.DeepClone());
                }

                break;
            case 5:
                slot.Set(new JsonArray(slot.Value?.DeepClone()));
                break;
            case 6 when slot.Value is JsonValue scalar && scalar.TryGetValue<string>(out var text):
                slot.Set(JsonValue.Create(EditText(text, Value)));
                break;
        }

        return root;
    }

    private static void Collect(JsonNode? node, List<Slot> slots)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (key, child) in obj)
                {
                    slots.Add(new Slot(obj, key, -1, child));
                    Collect(child, slots);
                }

                break;
            case JsonArray array:
                for (var i = 0; i < array.Count; i++)
                {
                    slots.Add(new Slot(array, null, i, array[i]));
                    Collect(array[i], slots);
                }

                break;
        }
    }

    private static bool IsAncestor(JsonNode? node, JsonNode other)
    {
        for (var at = node; at is not null; at = at.Parent)
        {
            if (ReferenceEquals(at, other))
            {
                return true;
            }
        }

        return false;
    }

    private static void Rename(JsonObject owner, string name, int value)
    {
        var renamed = (value % 5) switch
        {
            0 => name.ToUpperInvariant(),
            1 => " " + name,
            2 => "",
            3 => name + "x",
            _ => char.ToUpperInvariant(name.FirstOrDefault('x')) + name[Math.Min(1, name.Length)..],
        };
        if (owner.ContainsKey(renamed))
        {
            return;
        }

        var child = owner[name];
        owner.Remove(name);
        owner[renamed] = child;
    }

    // Small edits of a path or name: the slash kind, outer blanks, letter case, an escape appended.
    private static string EditText(string text, int value) =>
        (value % 8) switch
        {
            0 => text.Replace('/', '\\'),
            1 => " " + text + " ",
            2 => text.ToUpperInvariant(),
            3 => text + "/..",
            4 => "../" + text,
            5 => text.Length > 1 ? text[..^1] : text + text,
            6 => text + "\u0000",
            _ => text + "/" + FuzzTokens.Texts[value / 8 % FuzzTokens.Texts.Length],
        };

    // A place in the tree that holds a value (JSON null included): a member of an object or an element of an array.
    private sealed record Slot(JsonNode Parent, string? Key, int Index, JsonNode? Value)
    {
        public void Set(JsonNode? value)
        {
            if (Key is not null)
            {
                Parent.AsObject()[Key] = value;
            }
            else
            {
                Parent.AsArray()[Index] = value;
            }
        }

        public void Remove()
        {
            if (Key is not null)
            {
                Parent.AsObject().Remove(Key);
            }
            else
            {
                Parent.AsArray().RemoveAt(Index);
            }
        }
    }

    private static JsonNode Nest(int depth)
    {
        JsonNode node = new JsonArray();
        for (var i = 0; i < depth; i++)
        {
            node = new JsonArray(node);
        }

        return node;
    }
}
