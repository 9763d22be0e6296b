using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Vellmark.Engine.Graphics;
using Vellmark.Engine.Loading.Bundles;

namespace Vellmark.Engine.Loading.Scenes;

/// <summary>
/// Turns a scene's JSON value into a value of a component member's type: byte, int, long,
/// float, double, bool, string, enums (by name or number), arrays of those, vectors (a struct
/// with a constructor of as many float, double, int or byte parameters as the array holds, such
/// as <see cref="System.Numerics.Vector3"/> or <see cref="Graphics.Color4"/>) and textures of
/// the bundle by name. Anything else is refused with the reason.
/// </summary>
internal static class SceneValueConverter
{
    // The constructor a vector is built with: the first of these that takes all its components.
    private static readonly Type[] s_vectorComponentTypes = [typeof(float), typeof(double), typeof(int), typeof(byte)];

    /// <summary>The converted value, or false with the reason in <paramref name="problem"/>.</summary>
    public static bool TryConvert(JsonElement value, Type target, Func<string, Texture?> textures, out object? result, out string? problem)
    {
        result = null;
        problem = null;
        if (value.ValueKind == JsonValueKind.Null)
        {
            if (target.IsValueType)
            {
                problem = $"null cannot be stored in a {target.Name}.";
                return false;
            }

            return true;
        }

        if (target == typeof(Texture))
        {
            if (!SceneFileRules.TryGetTextureName(value, out var name))
            {
                problem = "a texture needs a texture reference { \"texture\": \"name\" }.";
                return false;
            }

            result = textures(name);
            problem = result is null ? $"texture '{name}' is not in this bundle." : null;
            return result is not null;
        }

        result = value.ValueKind == JsonValueKind.Array ? ConvertArray(value, target) : ConvertScalar(value, target);
        if (result is null)
        {
            problem = $"a JSON {Describe(value)} cannot be stored in a {Describe(target)}.";
        }

        return result is not null;
    }

    private static object? ConvertScalar(JsonElement value, Type target)
    {
        if (target.IsEnum)
        {
            return ConvertEnum(value, target);
        }

        return (value.ValueKind, Type.GetTypeCode(target)) switch
        {
            (JsonValueKind.String, TypeCode.String) => value.GetString(),
            (JsonValueKind.True, TypeCode.Boolean) => true,
            (JsonValueKind.False, TypeCode.Boolean) => false,
            (JsonValueKind.Number, TypeCode.Byte) => value.TryGetByte(out var b) ? b : null,
            (JsonValueKind.Number, TypeCode.Int32) => value.TryGetInt32(out var i) ? i : null,
            (JsonValueKind.Number, TypeCode.Int64) => value.TryGetInt64(out var l) ? l : null,
            (JsonValueKind.Number, TypeCode.Double) => value.TryGetDouble(out var d) && double.IsFinite(d) ? d : null,
            (JsonValueKind.Number, TypeCode.Single) => value.TryGetDouble(out var w) && float.IsFinite((float)w) ? (float)w : null,
            _ => null,
        };
    }

    private static object? ConvertEnum(JsonElement value, Type target)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            // Names only: a number written as text is a typo more often than a choice.
            var text = value.GetString()!;
            return text.Length > 0 && !char.IsAsciiDigit(text[0]) && text[0] != '-'
                && Enum.TryParse(target, text, ignoreCase: false, out var named) ? named : null;
        }

        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number))
        {
            // ToObject wraps a number that the underlying type cannot hold; such a number is refused.
            var candidate = Enum.ToObject(target, number);
            return Enum.IsDefined(target, candidate) && Convert.ToInt64(candidate, CultureInfo.InvariantCulture) == number ? candidate : null;
        }

        return null;
    }

    private static object? ConvertArray(JsonElement value, Type target)
    {
        var items = value.EnumerateArray().ToArray();
        if (target.IsArray && target.GetArrayRank() == 1)
        {
            var elementType = target.GetElementType()!;
            var array = Array.CreateInstance(elementType, items.Length);
            for (var i = 0; i < items.Length; i++)
            {
                var item = ConvertScalar(items[i], elementType);
                if (item is null)
                {
                    return null;
                }

                array.SetValue(item, i);
            }

            return array;
        }

        return target.IsValueType && !target.IsPrimitive && !target.IsEnum ? ConvertVector(items, target) : null;
    }

    private static object? ConvertVector(JsonElement[] items, Type target)
    {
        var constructors = target.GetConstructors(BindingFlags.Public | BindingFlags.Instance);
        foreach (var componentType in s_vectorComponentTypes)
        {
            var constructor = constructors.FirstOrDefault(c =>
                c.GetParameters() is var p && p.Length == items.Length && p.All(x => x.ParameterType == componentType));
            if (constructor is null)
            {
                continue;
            }

            var arguments = new object[items.Length];
            for (var i = 0; i < items.Length; i++)
            {
                if (ConvertScalar(items[i], componentType) is not { } component)
                {
                    return null;
                }

                arguments[i] = component;
            }

            try
            {
                return constructor.Invoke(arguments);
            }
            catch (TargetInvocationException)
            {
                // The type's own constructor refused these values (a date out of range, say).
                return null;
            }
        }

        return null;
    }

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.True or JsonValueKind.False => "boolean",
        JsonValueKind.Number => "number " + value.GetRawText(),
        _ => value.ValueKind.ToString().ToLowerInvariant(),
    };

    private static string Describe(Type type) => type.FullName ?? type.Name;
}
