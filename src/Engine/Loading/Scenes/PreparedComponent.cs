namespace Vellmark.Engine.Loading.Scenes;

/// <summary>A component of a scene object with its type resolved and its member values converted.</summary>
internal sealed record PreparedComponent(Type Type, IReadOnlyList<(ComponentMember Member, object? Value)> Values);
