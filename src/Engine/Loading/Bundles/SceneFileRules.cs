using System.Text.Json;

namespace Vellmark.Engine.Loading.Bundles;

/// <summary>
/// The checks a scene entry passes when its bundle loads: the shape of every object and value.
/// Component types and member names are checked when the scene loads, because the assemblies
/// that define them may be loaded after the bundle.
/// </summary>
internal static class SceneFileRules
{
    /// <summary>The one key of a texture reference: <c>{ "texture": "name" }</c>.</summary>
    public const string TextureKey = "texture";

    private const string NotText = "a string is not valid UTF-8 or UTF-16 text.";

    public static void Check(SceneFile scene, string context, Func<string, bool> textureExists)
    {
        foreach (var sceneObject in scene.Objects)
        {
            // The reader keeps a null that stands in a list; the records behind it are required.
            if (sceneObject is null)
            {
                throw new InvalidDataException($"{context}: an object is null.");
            }

            var objectContext = $"{context}, object '{sceneObject.Name}'";
            if (sceneObject.LocalPosition is { } position && (position.Length != 3 || !position.All(float.IsFinite)))
            {
                throw new InvalidDataException($"{objectContext}: localPosition must be three finite numbers.");
            }

            foreach (var component in sceneObject.Components)
            {
                if (component is null)
                {
                    throw new InvalidDataException($"{objectContext}: a component is null.");
                }

                if (string.IsNullOrWhiteSpace(component.Type))
                {
                    throw new InvalidDataException($"{objectContext}: a component has a blank type name.");
                }

                foreach (var (field, value) in component.Fields)
                {
                    var problem = CheckValue(value, textureExists);
                    if (problem is not null)
                    {
                        throw new InvalidDataException($"{objectContext}, component '{component.Type}', field '{field}': {problem}");
                    }
                }
            }
        }
    }

    private static string? CheckValue(JsonElement value, Func<string, bool> textureExists) => value.ValueKind switch
    {
        JsonValueKind.String => IsText(value) ? null : NotText,
        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False or JsonValueKind.Null => null,
        JsonValueKind.Array when !value.EnumerateArray().All(IsScalar) => "an array may hold only numbers, strings and booleans.",
        JsonValueKind.Array => value.EnumerateArray().All(IsText) ? null : NotText,
        JsonValueKind.Object => CheckTextureReference(value, textureExists),
        _ => "unsupported value.",
    };

    // JSON text may carry bytes that are not UTF-8, or an escaped half of a surrogate pair; the
    // parser keeps them and only reading the string fails, so such a string is refused here.
    private static bool IsText(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.String)
        {
            return true;
        }

        try
        {
            _ = item.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static bool IsScalar(JsonElement item) =>
        item.ValueKind is JsonValueKind.Number or JsonValueKind.String or JsonValueKind.True or JsonValueKind.False;

    private static string? CheckTextureReference(JsonElement value, Func<string, bool> textureExists)
    {
        if (!TryGetTextureName(value, out var name))
        {
            return $"an object value must be a texture reference {{ \"{TextureKey}\": \"name\" }}.";
        }

        return textureExists(name) ? null : $"texture '{name}' is not in this bundle.";
    }

    /// <summary>Whether <paramref name="value"/> is exactly <c>{ "texture": "name" }</c>.</summary>
    public static bool TryGetTextureName(JsonElement value, out string name)
    {
        name = "";
        if (value.ValueKind != JsonValueKind.Object)
        {
            return false;
        }

        try
        {
            var properties = value.EnumerateObject().ToArray();
            if (properties is not [{ Name: TextureKey, Value.ValueKind: JsonValueKind.String } only])
            {
                return false;
            }

            name = only.Value.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            // A key or name that is not valid text is no texture reference.
            return false;
        }
    }
}
