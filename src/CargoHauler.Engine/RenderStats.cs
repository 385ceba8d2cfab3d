using System.Globalization;

namespace CargoHauler.Engine;

/// <summary>
/// What one frame asked of the graphics library, counted where our graphics layer makes the calls: draw calls and
/// the triangles they drew, changes of the program in use, textures bound, buffers sent to the device (how many and
/// how many bytes), switches between render targets (the window counts as one), passes that drew over the whole
/// screen, and images copied whole from one render target to another without drawing.
/// </summary>
public struct RenderStats
{
    public int DrawCalls;
    public int Triangles;
    public int ProgramChanges;
    public int TextureBinds;
    public int BufferUploads;
    public long UploadBytes;
    public int TargetSwitches;
    public int FullScreenPasses;
    public int Copies;
    /// <summary>Buffers and textures made on the device (none in a frame that only draws what it had).</summary>
    public int Created;
    /// <summary>Meshes the main pass left out because they lie outside the camera's view.</summary>
    public int Culled;
    /// <summary>Whether the shadow map of what stands still was drawn again this frame (0 or 1).</summary>
    public int StaticShadowRedraws;

    /// <summary>Field names as the frame report prints them, in order.</summary>
    public static readonly string[] Names =
        ["draws", "triangles", "programs", "textures", "uploads", "upload_bytes", "targets", "fullscreen", "copies", "created", "culled", "shadow_redraws"];

    public readonly double this[int index] => index switch
    {
        0 => DrawCalls, 1 => Triangles, 2 => ProgramChanges, 3 => TextureBinds, 4 => BufferUploads, 5 => UploadBytes,
        6 => TargetSwitches, 7 => FullScreenPasses, 8 => Copies, 9 => Created, 10 => Culled, 11 => StaticShadowRedraws,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    public override readonly string ToString()
    {
        var parts = new string[Names.Length];
        for (int i = 0; i < Names.Length; i++) parts[i] = string.Create(CultureInfo.InvariantCulture, $"{Names[i]}={this[i]:0}");
        return string.Join(' ', parts);
    }
}
