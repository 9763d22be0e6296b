using System.Numerics;
using System.Text.Json;
using Vellmark.Engine.Graphics;
using Vellmark.Engine.Loading.Bundles;
using Vellmark.Engine.Loading.Scenes;

namespace Vellmark.Fuzz.Targets;

/// <summary>
/// Scene field values against every kind of member a component can have (SceneValueConverter,
/// used when a scene loads), once the bundle's shape check has passed them. A value that does not
/// fit is answered with a reason, never a failure.
/// </summary>
internal static class SceneValueTarget
{
    private static readonly Type[] s_memberTypes =
    [
        typeof(byte), typeof(int), typeof(long), typeof(float), typeof(double), typeof(bool), typeof(string),
        typeof(DayOfWeek), typeof(FileAttributes), typeof(float[]), typeof(int[]), typeof(string[]), typeof(byte[]),
        typeof(DayOfWeek[]), typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Color4), typeof(Texture),
        typeof(Guid), typeof(DateTime), typeof(object), typeof(decimal), typeof(char), typeof(Vector3[]),
    ];

    public static FuzzTarget Create() => new()
    {
        Name = "scene-values",
        Reads = "scene field values: SceneValueConverter.TryConvert for every member kind",
        Seeds =
        [
            "{\"image\":{\"texture\":\"background\"},\"speed\":18,\"scale\":2.5,\"resourceVersion\":\"1.0.0\",\"lives\":3}"u8.ToArray(),
            "{\"tint\":[255,255,255,255],\"position\":[0,0.5,-1],\"mode\":\"Friday\",\"flags\":\"ReadOnly, Hidden\",\"n\":1e39,\"b\":true}"u8.ToArray(),
            "{\"a\":[],\"b\":null,\"c\":[1,\"x\",true],\"d\":-0,\"e\":256,\"f\":9223372036854775808}"u8.ToArray(),
        ],
        Shape = InputShape.Json,
        Run = Run,
        // Only the shape check may fail, with invalid data; the converter answers.
        IsExpected = Expect.InvalidData,
    };

    private static void Run(byte[] input)
    {
        // Read the values as the scene reader does: an object of fields by name.
        var fields = ReadFields(input);
        if (fields is null)
        {
            return;
        }

        // A scene's values reach the converter only after the bundle's shape check passed them.
        var scene = new SceneFile { Objects = [new SceneObjectRecord { Name = "o", Components = [new SceneComponentRecord { Type = "T", Fields = fields }] }] };
        try
        {
            SceneFileRules.Check(scene, "scene", name => name == "background");
        }
        catch (InvalidDataException)
        {
            return;
        }

        foreach (var field in fields)
        {
            foreach (var type in s_memberTypes)
            {
                var converted = SceneValueConverter.TryConvert(field.Value, type, _ => null, out var value, out var problem);
                if (converted == problem is not null || (converted && value is not null && !type.IsInstanceOfType(value)))
                {
                    throw new FuzzFinding("scene-values", $"converting to {type.Name} answered {converted} with value {value} and reason {problem}");
                }
            }
        }
    }

    private static Dictionary<string, JsonElement>? ReadFields(byte[] input)
    {
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(input);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
