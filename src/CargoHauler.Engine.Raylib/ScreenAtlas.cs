using System.Numerics;
using Raylib_cs;

namespace CargoHauler.Engine.Raylib;

using RL = Raylib_cs.Raylib;

/// <summary>
/// One texture that holds the textures drawn on the screen (controls, panels, gauges, menu buttons), so that a
/// screen's textures go out in few draws instead of one per texture. Textures are laid in rows as they are first
/// drawn, its edge pixels carried out over a margin round it so that filtering and the smaller copies do not reach a
/// neighbour; one
/// too large for it (a backdrop), or one that no longer fits, keeps a texture of its own. A texture whose pixels
/// change is sent again in its place. The smaller copies are made again once per frame at most, when something was
/// added or changed.
/// </summary>
internal sealed unsafe class ScreenAtlas : IDisposable
{
    public const int Size = 2048, Margin = 8, Largest = 512;

    sealed class Slot
    {
        public int X, Y, Version = -1;
    }

    readonly GlState _gl;
    readonly Dictionary<PixelTexture, Slot> _slots = new(ReferenceEqualityComparer.Instance);
    Texture2D _texture;
    int _rowX, _rowY, _rowHeight;
    bool _full, _stale;
    byte[] _scratch = [], _premultiplied = [];

    public ScreenAtlas(GlState gl) { _gl = gl; }

    /// <summary>The atlas texture and the corners of the texture in it (top-left, bottom-right), or 0 when the
    /// texture has no place in it.</summary>
    public uint Place(PixelTexture p, out Vector2 uv0, out Vector2 uv1)
    {
        uv0 = uv1 = default;
        if (!_slots.TryGetValue(p, out var slot))
        {
            if (p.Tiles || p.PixelWidth > Largest || p.PixelHeight > Largest || p.PixelWidth <= 0 || p.PixelHeight <= 0) return 0;
            if (!Reserve(p.PixelWidth + 2 * Margin, p.PixelHeight + 2 * Margin, out int x, out int y)) return 0;
            slot = new Slot { X = x + Margin, Y = y + Margin };
            _slots.Add(p, slot);
        }
        if (slot.Version != p.Version) Send(p, slot);
        uv0 = new Vector2(slot.X / (float)Size, slot.Y / (float)Size);
        uv1 = new Vector2((slot.X + p.PixelWidth) / (float)Size, (slot.Y + p.PixelHeight) / (float)Size);
        return _texture.Id;
    }

    /// <summary>Makes the smaller copies again if a texture came in or changed since they were made.</summary>
    public void Refresh()
    {
        if (!_stale || _texture.Id == 0) return;
        RL.GenTextureMipmaps(ref _texture);
        _gl.Forget();
        _stale = false;
    }

    bool Reserve(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (_full) return false;
        if (_texture.Id == 0) Make();
        if (_rowX + w > Size) { _rowY += _rowHeight; _rowX = 0; _rowHeight = 0; }
        if (_rowY + h > Size) { _full = true; return false; }
        (x, y) = (_rowX, _rowY);
        _rowX += w;
        _rowHeight = Math.Max(_rowHeight, h);
        return true;
    }

    void Make()
    {
        var clear = new byte[Size * Size * 4];
        fixed (byte* data = clear)
        {
            var image = new Image { Data = data, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _texture = RL.LoadTextureFromImage(image);
        }
        _gl.Counts.Created++;
        _gl.Uploaded(clear.Length);
        RL.GenTextureMipmaps(ref _texture);
        // As a texture of its own is sampled: blended within the nearest smaller copy.
        RL.SetTextureFilter(_texture, TextureFilter.Bilinear);
        Rlgl.TextureParameters(_texture.Id, 0x2801, 0x2701);
        RL.SetTextureWrap(_texture, TextureWrap.Clamp);
        _gl.Forget();
    }

    /// <summary>Sends the texture with its edge pixels carried out over the margin, so that it is read at its edges
    /// as a texture of its own is (clamped there), not blended with its neighbours' clear margins.</summary>
    void Send(PixelTexture p, Slot slot)
    {
        int w = p.PixelWidth, h = p.PixelHeight, pw = w + 2 * Margin, ph = h + 2 * Margin;
        int n = p.Pixels.Length;
        if (_premultiplied.Length < n) _premultiplied = new byte[n];
        GpuResources.Premultiply(p.Pixels, _premultiplied);
        if (_scratch.Length < pw * ph * 4) _scratch = new byte[pw * ph * 4];
        for (int y = 0; y < ph; y++)
        {
            int sy = Math.Clamp(y - Margin, 0, h - 1);
            for (int x = 0; x < pw; x++)
            {
                int sx = Math.Clamp(x - Margin, 0, w - 1);
                Buffer.BlockCopy(_premultiplied, (sy * w + sx) * 4, _scratch, (y * pw + x) * 4, 4);
            }
        }
        fixed (byte* data = _scratch)
            Rlgl.UpdateTexture(_texture.Id, slot.X - Margin, slot.Y - Margin, pw, ph, PixelFormat.UncompressedR8G8B8A8, data);
        _gl.Uploaded(pw * ph * 4L);
        _gl.Forget();
        slot.Version = p.Version;
        _stale = true;
    }

    /// <summary>Lets go of a texture's place (its pixels stay until something else is laid there, which nothing is).</summary>
    public void Forget(PixelTexture p) => _slots.Remove(p);

    public void Dispose()
    {
        if (_texture.Id != 0) RL.UnloadTexture(_texture);
        _texture = default;
        _slots.Clear();
    }
}
