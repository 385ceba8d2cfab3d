using System.Diagnostics.CodeAnalysis;
using CargoHauler.Engine;

namespace CargoHauler.Game.Look;

/// <summary>The render textures an effect keeps between frames: built at the size asked for, rebuilt when that changes.</summary>
internal static class EffectTextures
{
    /// <summary>Makes <paramref name="texture"/> a render texture of the size, without depth; true when it was (re)built.</summary>
    public static bool Ensure(Engine.Game game, [NotNull] ref RenderTexture? texture, int width, int height)
    {
        if (texture != null && texture.Width == width && texture.Height == height) return false;
        Release(game, ref texture);
        texture = game.GraphicsDevice.CreateRenderTexture(width, height, false);
        return true;
    }

    /// <summary>Frees the render texture at once.</summary>
    public static void Release(Engine.Game game, ref RenderTexture? texture)
    {
        if (texture is null) return;
        game.GraphicsDevice.ReleaseRenderTexture(texture);
        texture = null;
    }
}
