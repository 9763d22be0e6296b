namespace Vellmark.Engine.Loading.Bundles;

/// <summary>A scene held by a loaded bundle, checked when the bundle was read.</summary>
internal sealed record BundleScene(ContentBundle Bundle, string Name, string Entry, SceneFile Content);
