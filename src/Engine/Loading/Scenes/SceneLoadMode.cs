namespace Vellmark.Engine.Loading.Scenes;

/// <summary>How a scene load treats the objects already in the scene.</summary>
public enum SceneLoadMode
{
    /// <summary>The loaded scene replaces the live one: every object goes but those kept across loads.</summary>
    Single = 0,
}
