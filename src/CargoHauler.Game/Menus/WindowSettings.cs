using CargoHauler.Engine;

namespace CargoHauler.Game.Menus;

/// <summary>
/// The window between runs: fullscreen or not, and where the window lay and how large it was, kept in the
/// preferences under keys of our own at quit and given back when the window opens. A place that no longer lies
/// wholly on a connected monitor (one was unplugged, the desktop shrank) is not given back: the window opens where
/// the system puts it.
/// </summary>
public static class WindowSettings
{
    /// <summary>1 fullscreen, 0 in a window; in a window when missing.</summary>
    public const string FullscreenKey = "settings.window.fullscreen";
    public const string XKey = "settings.window.x";
    public const string YKey = "settings.window.y";
    public const string WidthKey = "settings.window.width";
    public const string HeightKey = "settings.window.height";

    /// <summary>The smallest window the game opens.</summary>
    public const int MinWidth = 320, MinHeight = 200;

    public static bool Fullscreen(Engine.Game game) => game.Preferences.GetInt(FullscreenKey, 0) != 0;

    /// <summary>Switches the window to fullscreen or back and keeps the choice.</summary>
    public static void SetFullscreen(Engine.Game game, bool on)
    {
        game.Window.Fullscreen = on;
        game.Preferences.SetInt(FullscreenKey, on ? 1 : 0);
    }

    /// <summary>Notes the window's place and size (the one it goes back to from fullscreen) and whether it is
    /// fullscreen.</summary>
    public static void Save(Engine.Game game)
    {
        var window = game.Window;
        var p = window.Placement;
        var prefs = game.Preferences;
        prefs.SetInt(FullscreenKey, window.Fullscreen ? 1 : 0);
        if (p.Width < MinWidth || p.Height < MinHeight) return;
        prefs.SetInt(XKey, p.X);
        prefs.SetInt(YKey, p.Y);
        prefs.SetInt(WidthKey, p.Width);
        prefs.SetInt(HeightKey, p.Height);
    }

    /// <summary>The place kept at the last quit, or null when none was kept or it fits no connected monitor.</summary>
    public static DesktopRect? StoredPlacement(Engine.Game game)
    {
        var prefs = game.Preferences;
        if (!prefs.HasKey(XKey) || !prefs.HasKey(YKey) || !prefs.HasKey(WidthKey) || !prefs.HasKey(HeightKey)) return null;
        var p = new DesktopRect(prefs.GetInt(XKey), prefs.GetInt(YKey), prefs.GetInt(WidthKey), prefs.GetInt(HeightKey));
        if (p.Width < MinWidth || p.Height < MinHeight) return null;
        foreach (var monitor in game.Window.Monitors)
            if (monitor.Contains(p)) return p;
        return null;
    }

    /// <summary>Puts the window where it was at the last quit (when that still fits a monitor, and
    /// <paramref name="placement"/> is asked for) and makes it fullscreen if it was.</summary>
    public static void Restore(Engine.Game game, bool placement = true)
    {
        if (placement && StoredPlacement(game) is { } p) game.Window.Placement = p;
        if (Fullscreen(game)) game.Window.Fullscreen = true;
    }
}
