using CargoHauler.Engine;
using CargoHauler.Game.Ads;
using CargoHauler.Game.LevelPlay;

namespace CargoHauler.Game.Layout;

/// <summary>Roles of a level's heads-up display and result-panel elements.</summary>
public enum Boton
{
    /// <summary>Result panel: back to the main menu.</summary>
    menu,
    /// <summary>Result panel: replay this level.</summary>
    repetir,
    /// <summary>Result panel: next level.</summary>
    siguiente,
    /// <summary>Result panel: the panel's box.</summary>
    kutu,
    /// <summary>Result panel: the star texture.</summary>
    yildiz,
    /// <summary>Throttle pedal.</summary>
    gaz,
    /// <summary>Brake pedal.</summary>
    fren,
    /// <summary>Gear button.</summary>
    vites,
    /// <summary>Clock display.</summary>
    timer,
    can,
    /// <summary>Pause button.</summary>
    pause,
    /// <summary>Camera toggle.</summary>
    cameraa,
    /// <summary>Handbrake toggle.</summary>
    elfreni,
    /// <summary>Exit button.</summary>
    cikis,
}

/// <summary>
/// Sits on each screen texture of a level's heads-up display and result panel. When the scene starts it places its
/// element by its role from the screen size, and again whenever the screen's size changes (a resized window or
/// fullscreen on the desktop), so a level shows what a start at the new size would. Every frame the three result
/// buttons leave the level when pressed: back to the menu, the same level again, or the next level through the
/// loading scene. The touch form keeps the replay counter "carpmak"; the mouse form (the desktop editor) leaves it.
/// </summary>
public sealed class BotonesResultado : Component
{
    public Boton tipoBoton;
    /// <summary>The interstitial-ad trigger object, switched on as the first step of a button action. When unset
    /// the action skips the ad and does the rest.</summary>
    public SceneObject? reklamgosterr;

    ScreenTexture? _element;

    protected override void OnSceneStart()
    {
        _element = GetComponent<ScreenTexture>();
        LayOut();
    }

    protected override void OnScreenResized() => LayOut();

    void LayOut()
    {
        if (_element != null && Layout(tipoBoton, Game.Screen.Width, Game.Screen.Height) is RectF r) _element.pixelInset = r;
    }

    /// <summary>The rectangle a role gets on a screen of <paramref name="w"/> x <paramref name="h"/> pixels, or null
    /// for a value outside the roles.</summary>
    public static RectF? Layout(Boton role, int w, int h) => role switch
    {
        Boton.menu => new RectF(w / 2 - w / 4, h / 2 - h / 4, w / 6.5f, w / 6.5f),
        Boton.repetir => new RectF(w / 2 - w / 15, h / 2 - h / 4, w / 6.5f, w / 6.5f),
        Boton.siguiente => new RectF(w / 9 + w / 2, h / 2 - h / 4, w / 6.5f, w / 6.5f),
        Boton.kutu => new RectF(w / 2 - w / 3.5f, h / 5.0f, w / 1.7f, h / 1.5f),
        Boton.yildiz => new RectF(w / 2 - w / 7.5f, h / 2 + h / 25.0f, w / 3.5f, w / 11.0f),
        Boton.gaz => new RectF(w - w / 6.7f, 0, w / 8.5f, w / 5.0f),
        Boton.fren => new RectF(w - w / 3.2f, 0, w / 8.5f, w / 7.0f),
        Boton.vites => new RectF(w - w / 6.7f, h - h / 1.7f, w / 6.7f, w / 7.0f),
        Boton.timer => new RectF(-w / 34.0f, -h / 14.0f, w / 10.0f, w / 12.0f),
        Boton.can => new RectF(-w / 21.0f, -h / 18.0f, w / 10.0f, w / 17.0f),
        Boton.pause => new RectF(2, h - w / 12.0f, w / 12.5f, w / 12.5f),
        Boton.cameraa => new RectF(2, h - h / 3.5f, w / 12.0f, w / 12.0f),
        Boton.elfreni => new RectF(w - w / 4.5f, h - h / 1.65f, w / 4.5f, w / 5.0f),
        Boton.cikis => new RectF(2, h - h / 3.5f, w / 12.0f, w / 12.0f),
        _ => null,
    };

    protected override void OnFrame()
    {
        if (_element is null || tipoBoton is not (Boton.menu or Boton.repetir or Boton.siguiente)) return;
        var input = Game.Input;
        if (input.Platform == RuntimePlatform.WindowsEditor)
        {
            if (input.MouseButtonDown(0) && _element.HitTest(input.MousePosition)) Act(touch: false);
            return;
        }
        // Only a touch that begins on the button presses it; each such touch acts once.
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].Phase == TouchPhase.Began && _element.HitTest(touches[i].Position)) Act(touch: true);
    }

    void Act(bool touch)
    {
        reklamgosterr?.SetActive(true);
        var level = LevelManager.ClassWide.Of(Game);
        switch (tipoBoton)
        {
            case Boton.menu:
                if (touch) ReplayCounter.Reset(Game);
                Game.Scenes.Request(LevelScenes.MainMenu);
                break;
            case Boton.repetir:
                level.gameEnded = false;
                if (touch) ReplayCounter.Raise(Game);
                Game.Scenes.Request(Game.Scenes.CurrentName);
                break;
            case Boton.siguiente:
                level.gameEnded = false;
                GameManager.ClassWide.Of(Game).levelToLoad = LevelScenes.Level(level.nextLevel);
                if (touch) ReplayCounter.Reset(Game);
                Game.Scenes.Request(LevelScenes.Loading);
                break;
        }
    }
}
