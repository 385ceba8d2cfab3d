using CargoHauler.Engine;

namespace CargoHauler.Game.Layout;

/// <summary>
/// Keeps a screen texture 310 x 50 pixels, centred across the screen, its lower edge 70 pixels below the top.
/// x is taken from the width the texture had before the frame's write, so the first frame centres the
/// scene's own width.
/// </summary>
public sealed class ORTALA : Component
{
    public ScreenTexture? texture;

    protected override void OnFrame()
    {
        if (texture is null) return;
        int w = Game.Screen.Width, h = Game.Screen.Height;
        float width = texture.pixelInset.Width;
        var target = texture.Object.GetComponent<ScreenTexture>() ?? texture;
        target.pixelInset = new RectF(w / 2 - width * 0.5f, h - 70, 310, 50);
    }
}
