using Vellmark.Engine.Presentation;
using Vellmark.Engine.Scenes;

/// <summary>Puts the start-up splash on a scene object, with the panel and widget it draws through.</summary>
public static class StartupSplashSetup
{
    /// <summary>
    /// Adds a <see cref="ViewPanel"/>, a <see cref="TextureWidget"/> that keeps the texture's shape,
    /// and a <see cref="StartupSplash"/> wired to that widget to <paramref name="target"/>. The
    /// splash starts with the object's other behaviours and goes when the object goes.
    /// </summary>
    public static StartupSplash Attach(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.AddBehaviour<ViewPanel>();
        var widget = target.AddBehaviour<TextureWidget>();
        widget.KeepTextureAspect = true;
        var splash = target.AddBehaviour<StartupSplash>();
        splash.BackgroundUI = widget;
        return splash;
    }
}
