namespace CargoHauler.Engine.Tests;

public sealed class TextureTests
{
    [Fact]
    public void Filled_shapes_cover_their_inside_fully_and_round_their_corners()
    {
        var p = TextureCanvas.Make("p", 40, 40, c =>
        {
            c.FillRect(0, 0, 20, 20, Color.White);
            c.FillRoundedRect(20, 20, 20, 20, 8, new Color(1, 0, 0));
        });
        Assert.Equal(1f, p.GetPixel(10, 10).A);
        Assert.Equal(1f, p.GetPixel(0, 0).A);
        Assert.Equal(0f, p.GetPixel(25, 10).A);
        Assert.Equal(1f, p.GetPixel(30, 30).A);
        Assert.Equal(0f, p.GetPixel(20, 20).A); // the rounded corner is cut away
    }

    [Fact]
    public void Visible_cells_leave_out_the_clear_parts_with_a_margin_and_follow_changes()
    {
        // A 64-pixel texture: 8 cells of 8 pixels, a margin of 2 pixels.
        var p = TextureCanvas.Make("p", 64, 64, c => c.FillRect(16, 16, 32, 8, Color.White));
        // Pixels 16..47 across and 16..23 down, grown by the margin: cells 1..6 across, rows 1..3.
        Assert.Equal([new TextureCell(1, 1, 7, 4)], p.VisibleCells.ToArray());

        // Two blobs on one row are two rectangles; a clear texture has none; a full one is one over all of it.
        var two = TextureCanvas.Make("two", 64, 64, c => { c.FillRect(0, 0, 4, 4, Color.White); c.FillRect(60, 60, 4, 4, Color.White); });
        Assert.Equal([new TextureCell(0, 0, 1, 1), new TextureCell(7, 7, 8, 8)], two.VisibleCells.ToArray());
        Assert.Empty(new PixelTexture("clear", 16, 16).VisibleCells.ToArray());
        var full = TextureCanvas.Make("full", 16, 16, c => c.FillRect(0, 0, 16, 16, Color.White));
        Assert.Equal([new TextureCell(0, 0, 8, 8)], full.VisibleCells.ToArray());

        // Pixels changed in place are taken up once the texture says so.
        full.Pixels.AsSpan().Clear();
        full.MarkChanged();
        Assert.Empty(full.VisibleCells.ToArray());
    }

    [Fact]
    public void Registry_makes_generated_textures_once_and_has_no_texture_for_unknown_names()
    {
        var reg = new TextureRegistry();
        int made = 0;
        reg.Register("Stars_3", () => { made++; return new PixelTexture("Stars_3", 4, 4); });
        Assert.Same(reg.Load("Stars_3"), reg.Load("Stars_3"));
        Assert.Equal(1, made);
        Assert.Null(reg.Load("Stars_"));
    }

    [Fact]
    public async Task Textures_made_ahead_on_worker_threads_are_made_once_and_a_load_meanwhile_waits_for_the_same_one()
    {
        var reg = new TextureRegistry();
        int made = 0;
        using var gate = new ManualResetEventSlim();
        reg.Register("Slow", () => { Interlocked.Increment(ref made); gate.Wait(); return new PixelTexture("Slow", 2, 2); });
        for (int i = 0; i < 8; i++) reg.Register($"P{i}", () => { Interlocked.Increment(ref made); return new PixelTexture("P", 2, 2); });
        reg.Register("Broken", () => throw new InvalidOperationException("no paint"));

        var warm = reg.WarmInBackground(3, ["Slow", "Broken"]);
        var load = Task.Run(() => reg.Load("Slow"));
        // The load waits for the texture being made; it does not make another.
        Assert.NotSame(load, await Task.WhenAny(load, Task.Delay(50)));
        gate.Set();
        var slow = await load.WaitAsync(TimeSpan.FromSeconds(5));
        await warm.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Same(slow, reg.Load("Slow"));
        Assert.Equal(1, made);
        Assert.False(reg.IsMade("P0")); // only the named ones
        Assert.Throws<InvalidOperationException>(() => reg.Load("Broken"));

        await reg.WarmInBackground(2).WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(9, made);
        Assert.True(reg.IsMade("P7"));
    }

    [Fact]
    public void Pixel_font_text_marks_pixels_inside_its_measured_width()
    {
        var p = TextureCanvas.Make("t", 64, 16, c => c.Text("15", 1, 1, 2, Color.White));
        float width = BitmapFont.Measure("15", 2);
        int lit = 0;
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 64; x++)
                if (p.GetPixel(x, y).A > 0.5f) { lit++; Assert.True(x <= 1 + width, $"pixel at {x} is beyond the text"); }
        Assert.True(lit > 20);
    }
}
