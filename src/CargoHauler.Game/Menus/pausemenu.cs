using CargoHauler.Engine;

namespace CargoHauler.Game.Menus;

/// <summary>
/// The pause menu of a level. A touch on the pause button (or Escape on a keyboard) stops game time and shows
/// three buttons over a darkened screen: resume, restart the level, or go home. With a settings panel it has a
/// fourth below them, which opens the panel over the menu; the level stays paused, and while the panel is open the
/// menu's buttons give way to it and Escape closes it.
/// </summary>
public sealed class pausemenu : Component
{
    /// <summary>The pause button; its rectangle is the touch area.</summary>
    public ScreenTexture? guitexture_pause;
    /// <summary>Paused, with the menu showing.</summary>
    public bool pausemi;
    /// <summary>The settings the fourth button opens; without one there is no fourth button.</summary>
    public SettingsPanel? settings;

    /// <summary>Something lies over the menu (the keys help): its buttons give way, as they do to the settings.</summary>
    public bool Covered { get; set; }

    /// <summary>How the player last left through the menu: 2 restart, 1 home. Kept for the record; nothing reads it.</summary>
    public const string ExitKey = "carxx";

    protected override void OnFrame()
    {
        var input = Game.Input;
        // Escape works the pause button and the resume button alike; over the menu's settings it closes them.
        if (input.KeyPressed(Key.Escape))
        {
            if (SettingsOpen) settings!.Close();
            else if (pausemi) Resume();
            else Pause();
        }
        if (guitexture_pause is null || input.TouchCount == 0) return;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (touch.Phase == TouchPhase.Began && guitexture_pause.ScreenRect.Contains(touch.Position)) Pause();
        }
    }

    bool SettingsOpen => settings is { IsOpen: true };

    /// <summary>What a touch on the pause button does: stop game time and show the menu.</summary>
    public void Pause()
    {
        pausemi = true;
        Game.Time.TimeScale = 0;
    }

    /// <summary>What the resume button does: game time runs again and the menu goes.</summary>
    public void Resume()
    {
        Game.Time.TimeScale = 1;
        pausemi = false;
        if (SettingsOpen) settings!.Close();
    }

    /// <summary>The rectangle of button 0 (resume), 1 (restart), 2 (home) or 3 (settings: below home, as far
    /// below it as home is below restart), GUI pixels.</summary>
    public RectF ButtonRect(int index)
    {
        int w = Game.Screen.Width, h = Game.Screen.Height;
        int height = h / 6, step = h / 12;
        float y = index switch { 0 => h / 6, 1 => step * 4.2f, 2 => step * 6.4f, _ => step * 8.6f };
        return new RectF(w / 3.4f, y, w / 2.5f, height);
    }

    protected override void OnGui()
    {
        var gui = Game.Gui;
        if (pausemi)
        {
            int w = Game.Screen.Width, h = Game.Screen.Height;
            gui.Skin.Button.fontSize = MenuGui.ButtonFontSize(w);
            // Three layers of the box make the screen behind dark enough.
            var screen = new RectF(0, 0, w, h);
            gui.Box(screen);
            gui.Box(screen);
            gui.Box(screen);
            // The settings lie over the menu: its buttons give way to them until they close.
            if (!SettingsOpen && !Covered) Buttons(gui);
        }
        // Left transparent for whatever GUI is drawn after the menu.
        gui.BackgroundColor = Color.Clear;
    }

    void Buttons(Gui gui)
    {
        if (gui.Button(ButtonRect(0), "Resume Game")) Resume();
        if (gui.Button(ButtonRect(1), "Restart Game"))
        {
            Game.Preferences.SetInt(ExitKey, 2);
            Game.Scenes.Request(Game.Scenes.CurrentName);
            Resume();
        }
        if (gui.Button(ButtonRect(2), "Main Menu"))
        {
            Game.Preferences.SetInt(ExitKey, 1);
            Game.Scenes.Request("anasayfa");
            Resume();
        }
        if (settings != null && gui.Button(ButtonRect(3), "Settings")) settings.Open();
    }
}
