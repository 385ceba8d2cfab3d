using CargoHauler.Engine;

namespace CargoHauler.Game.Menus;

/// <summary>
/// Stands the title screen's truck texture on the asphalt in the room the title buttons leave: its front a gap short
/// of the buttons, its back clear of the texture beside it (the settings button), level with that texture's foot.
/// As wide as <see cref="widthShare"/> of the screen height where there is room, smaller where there is not.
/// </summary>
public sealed class TitleTruck : Component
{
    /// <summary>The title buttons the truck keeps left of; the scene's when not set.</summary>
    public anasayfaasil? menu;
    /// <summary>The texture the truck keeps right of and stands level with.</summary>
    public ScreenTexture? beside;
    public float widthShare = 0.36f;
    /// <summary>The gap to the buttons and the texture, as a share of the screen height.</summary>
    public float gap = 0.02f;

    ScreenTexture? _element;

    protected override void OnSceneStart()
    {
        _element = GetComponent<ScreenTexture>();
        menu ??= Game.Scenes.FindComponent<anasayfaasil>();
    }

    protected override void OnFrame()
    {
        if (_element?.texture is not { Width: > 0, Height: > 0 } texture || menu is null) return;
        int w = Game.Screen.Width, h = Game.Screen.Height;
        float space = gap * h;
        float right = menu.ButtonRect(0).X - space;
        float left = beside is { IsActiveAndEnabled: true } b ? b.ScreenRect.XMax + space : space;
        float width = MathF.Max(0f, MathF.Min(widthShare * h, right - left));
        float height = width * texture.Height / texture.Width;
        float foot = beside?.ScreenRect.Y ?? space;
        // Measured from the anchor, as every screen texture is.
        _element.pixelInset = new RectF(right - width - _element.anchor.X * w, foot - _element.anchor.Y * h, width, height);
    }
}
