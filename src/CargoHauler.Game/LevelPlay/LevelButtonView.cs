using CargoHauler.Engine;

namespace CargoHauler.Game.LevelPlay;

/// <summary>
/// What the two kinds of level button share: their two textures (the button's own screen texture, the first one
/// in the button object and its descendants, and the star texture, the second), the press of an open button, and
/// the hand-over of the chosen level to the loading scene. Texture names are made once per level and star value.
/// </summary>
internal sealed class LevelButtonView
{
    public const string LevelTexturePrefix = "BotonLevel";
    public const string LockedTexture = "BotonLevelCandado";
    public const string StarsTexturePrefix = "Stars_";
    public const string NoStarsTexture = "Stars_0";

    ScreenTexture? _own;
    ScreenTexture? _stars;
    int _namedLevel = int.MinValue;
    string _levelTexture = "";
    string? _starValue;
    string _starTexture = "";

    /// <summary>Looks the two textures up again; returns the star texture, or null when the button has no second
    /// screen texture.</summary>
    public ScreenTexture? Find(SceneObject button)
    {
        _own = null;
        _stars = null;
        int found = 0;
        Walk(button, ref found);
        return _stars;
    }

    void Walk(SceneObject o, ref int found)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count && found < 2; i++)
        {
            if (components[i] is not ScreenTexture t) continue;
            if (found++ == 0) _own = t; else _stars = t;
        }
        var transform = o.Transform;
        for (int i = 0; i < transform.ChildCount && found < 2; i++) Walk(transform.GetChild(i).Object, ref found);
    }

    /// <summary>Open: the level's number texture and "Stars_" + the star value; locked: the padlock and no stars.
    /// A name with no texture leaves the element without one.</summary>
    public void Show(Engine.Game game, int level, bool open, string starValue)
    {
        var textures = game.Textures;
        if (open)
        {
            if (_own != null) _own.texture = textures.Load(LevelTexture(level));
            if (_stars != null) _stars.texture = textures.Load(StarTexture(starValue));
        }
        else
        {
            if (_own != null) _own.texture = textures.Load(LockedTexture);
            if (_stars != null) _stars.texture = textures.Load(NoStarsTexture);
        }
    }

    string LevelTexture(int level)
    {
        if (level != _namedLevel)
        {
            _namedLevel = level;
            _levelTexture = LevelTexturePrefix + DecimalText.Of(level);
        }
        return _levelTexture;
    }

    string StarTexture(string value)
    {
        if (!string.Equals(value, _starValue, StringComparison.Ordinal))
        {
            _starValue = value;
            _starTexture = StarsTexturePrefix + value;
        }
        return _starTexture;
    }

    /// <summary>How many presses the button got in this frame: on a phone each touch that begins on the button's
    /// own texture, elsewhere mouse button 0 going down over it; none while the level is locked.</summary>
    public int Presses(Engine.Game game, bool open)
    {
        if (!open || _own is null) return 0;
        var input = game.Input;
        if (!input.IsPhone) return input.MouseButtonDown(0) && _own.HitTest(input.MousePosition) ? 1 : 0;
        int presses = 0;
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].Phase == TouchPhase.Began && _own.HitTest(touches[i].Position)) presses++;
        return presses;
    }

    /// <summary>Stores "level_" + <paramref name="level"/> as the level to load and asks for the loading scene.</summary>
    public static void Load(Engine.Game game, string level)
    {
        GameManager.ClassWide.Of(game).levelToLoad = LevelScenes.LevelPrefix + level;
        game.Scenes.Request(LevelScenes.Loading);
    }
}
