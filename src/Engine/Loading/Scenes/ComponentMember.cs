/*
 * Looks up a component member by name through reflection, then writes values into it. Find returns
 * an instance wrapping one field or one property, or null with a reason. ValueType gives the type
 * a value should have before it reaches Set.
 */
using System.Reflection;

namespace Vellmark.Engine.Loading.Scenes;

/// <summary>A public instance field or settable property of a component type that a scene may set.</summary>
internal sealed class ComponentMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    /// <summary>
    /// Exactly one argument is non-null, as both calls in Find ensure; ValueType and Set rely on
    /// it.
    /// </summary>
    private ComponentMember(FieldInfo? field, PropertyInfo? property)
    {
        _field = field;
        _property = property;
        ValueType = field?.FieldType ?? property!.PropertyType;
    }

    public Type ValueType { get; }

    /// <summary>The member of exactly that name, or null with the reason in <paramref name="problem"/>.</summary>
    public static ComponentMember? Find(Type type, string name, out string? problem)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        problem = null;
        try
        {
            if (type.GetField(name, flags) is { } field)
            {
                if (field.IsInitOnly || field.IsLiteral)
                {
                    problem = "the field is read-only.";
                    return null;
                }

                return new ComponentMember(field, null);
            }

            // Reached only when no public field matched, so a field wins over a property of the
            // same name.
            if (type.GetProperty(name, flags) is { } property)
            {
                // An indexer is refused because Set passes no index arguments.
                if (property.SetMethod is not { IsPublic: true } || property.GetIndexParameters().Length > 0)
                {
                    problem = "the property has no public setter.";
                    return null;
                }

                return new ComponentMember(null, property);
            }
        }
        catch (AmbiguousMatchException)
        {
            problem = "the name is ambiguous on this type.";
            return null;
        }

        problem = "unknown field (no public field or settable property of that name).";
        return null;
    }

    /// <summary>
    /// Reflection throws ArgumentException for a value it cannot assign, and wraps an exception
    /// from a property's setter in TargetInvocationException.
    /// </summary>
    public void Set(object target, object? value)
    {
        if (_field is not null)
        {
            _field.SetValue(target, value);
        }
        else
        {
            _property!.SetValue(target, value);
        }
    }
}
