using System.Numerics;
using CargoHauler.Engine;

namespace CargoHauler;

/// <summary>
/// Hands the graphics device, one a frame from the second frame on, the textures of the screens a player meets
/// first, so each is on the device before its screen comes up: a texture's first drawing uploads it, and the very
/// first upload also readies the device's own machinery, which takes long. Each is drawn once, too faint to show,
/// off the screen. A texture not made yet is left for a later frame; nothing here waits.
/// </summary>
public sealed class TexturePreloader : IScreenOverlay
{
    readonly Engine.Game _game;
    readonly Queue<string> _pending;
    int _skips;

    static readonly RectF OffScreen = new(-8, -8, 1, 1);
    static readonly Color Faint = new(1, 1, 1, 0.002f);

    public TexturePreloader(Engine.Game game, IEnumerable<string> textures)
    {
        _game = game;
        _pending = new Queue<string>(textures.Where(game.Textures.Contains).Distinct(StringComparer.Ordinal));
    }

    public bool CapturesInput => false;

    public void BeginFrame() { }

    public void Draw(in DrawPass pass)
    {
        // The first frame is the start-up's; it stays as quick as it can be.
        if (_pending.Count == 0 || _game.Time.FrameCount < 2) return;
        string name = _pending.Dequeue();
        if (!_game.Textures.IsMade(name))
        {
            // Still being made on a worker thread: try again later, but not for ever.
            if (++_skips < 10_000) _pending.Enqueue(name);
            return;
        }
        if (_game.Textures.Load(name) is { } texture) pass.Device.DrawTexture(texture, OffScreen, Faint, Matrix3x2.Identity);
    }
}
