namespace CargoHauler.Engine;

/// <summary>The two ways a screen texture is pressed: a finger that touches down on it, or the mouse button.</summary>
public static class Presses
{
    /// <summary>A touch that began in this frame inside the texture's rectangle.</summary>
    public static bool IsTouchPress(in Touch touch, ScreenTexture element) =>
        touch.Phase == TouchPhase.Began && element.ScreenRect.Contains(touch.Position);

    /// <summary>Mouse button 0 went down in this frame with the mouse inside the texture's rectangle.</summary>
    public static bool IsMousePress(Game game, ScreenTexture element) =>
        game.Input.MouseButtonDown(0) && element.ScreenRect.Contains(game.Input.MousePosition);

    /// <summary>How many current touches began on the texture in this frame: each one acts once.</summary>
    public static int TouchPresses(Game game, ScreenTexture element)
    {
        int n = 0;
        var touches = game.Input.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (IsTouchPress(touches[i], element)) n++;
        return n;
    }

    /// <summary>Presses by touch on phones (Android, iPhone), by the mouse elsewhere.</summary>
    public static int PhoneTouchesOrMouse(Game game, ScreenTexture element) =>
        game.Input.IsPhone ? TouchPresses(game, element) : IsMousePress(game, element) ? 1 : 0;
}
