using System.Runtime.InteropServices;
using Raylib_cs;

namespace CargoHauler.Engine.Raylib;

/// <summary>
/// The state our own drawing sets on OpenGL, so that a program, texture or vertex array already in place is not
/// set again, and the counts of what a frame asked for (<see cref="RenderStats"/>). Raylib's own 2D batch sets state
/// behind our back, so <see cref="Forget"/> is called after it draws.
/// </summary>
internal sealed unsafe class GlState
{
    const int Units = 4;
    uint _program;
    readonly uint[] _textures = new uint[Units];
    int _unit;
    uint _vertexArray;
    bool _known;

    /// <summary>The counts of the frame being drawn.</summary>
    public RenderStats Counts;

    /// <summary>Raylib drew or bound something: nothing is taken as set.</summary>
    public void Forget() => _known = false;

    void Know()
    {
        if (_known) return;
        _known = true;
        _program = uint.MaxValue;
        Array.Fill(_textures, uint.MaxValue);
        _unit = -1;
        _vertexArray = uint.MaxValue;
    }

    public void UseProgram(uint id)
    {
        Know();
        if (_program == id) return;
        Rlgl.EnableShader(id);
        _program = id;
        Counts.ProgramChanges++;
    }

    public void BindTexture(int unit, uint id)
    {
        Know();
        if (_textures[unit] == id) return;
        if (_unit != unit) { Rlgl.ActiveTextureSlot(unit); _unit = unit; }
        Rlgl.EnableTexture(id);
        _textures[unit] = id;
        Counts.TextureBinds++;
    }

    public void BindVertexArray(uint id)
    {
        Know();
        if (_vertexArray == id) return;
        Rlgl.EnableVertexArray(id);
        _vertexArray = id;
    }

    /// <summary>Leaves OpenGL as raylib's drawing expects it: the first texture unit active, no vertex array, no program.</summary>
    public void Hand()
    {
        if (!_known) return;
        for (int u = Units - 1; u >= 1; u--)
            if (_textures[u] != 0 && _textures[u] != uint.MaxValue) { Rlgl.ActiveTextureSlot(u); Rlgl.DisableTexture(); }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        _known = false;
    }

    public void Drew(int triangles)
    {
        Counts.DrawCalls++;
        Counts.Triangles += triangles;
    }

    public void Uploaded(long bytes)
    {
        Counts.BufferUploads++;
        Counts.UploadBytes += bytes;
    }

    /// <summary>Ends a frame's counts and starts the next.</summary>
    public RenderStats TakeCounts()
    {
        var c = Counts;
        Counts = default;
        return c;
    }
}

/// <summary>
/// OpenGL calls that raylib does not wrap, found through the loader raylib itself uses (or the system's OpenGL
/// library), after the window has made its context. Where one cannot be found its callers do without it.
/// </summary>
internal static unsafe class GlExtra
{
    static bool _resolved;
    static delegate* unmanaged[Cdecl]<int, int, int, void> _texParameteri;
    static delegate* unmanaged[Cdecl]<void> _finish;
    static delegate* unmanaged[Cdecl]<int, int, float*, void> _texParameterfv;

    public const int CompareMode = 0x884C, CompareRefToTexture = 0x884E, CompareFunc = 0x884D, Lequal = 0x0203,
        MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601, WrapS = 0x2802, WrapT = 0x2803, ClampToBorder = 0x812D,
        BorderColor = 0x1004;
    const int Texture2D = 0x0DE1;

    /// <summary>glTexParameteri on the texture bound to the active unit's 2D target; false when it is not to be had.</summary>
    public static bool TexParameter(int name, int value)
    {
        Resolve();
        if (_texParameteri == null) return false;
        _texParameteri(Texture2D, name, value);
        return true;
    }

    /// <summary>glTexParameterfv with four values on the texture bound to the active unit's 2D target.</summary>
    public static bool TexParameter(int name, float a, float b, float c, float d)
    {
        Resolve();
        if (_texParameterfv == null) return false;
        float* values = stackalloc float[4] { a, b, c, d };
        _texParameterfv(Texture2D, name, values);
        return true;
    }

    /// <summary>glFinish: waits until everything drawn so far is done; false when it is not to be had.</summary>
    public static bool Finish()
    {
        Resolve();
        if (_finish == null) return false;
        _finish();
        return true;
    }

    static void Resolve()
    {
        if (_resolved) return;
        _resolved = true;
        _texParameteri = (delegate* unmanaged[Cdecl]<int, int, int, void>)Find("glTexParameteri");
        _finish = (delegate* unmanaged[Cdecl]<void>)Find("glFinish");
        _texParameterfv = (delegate* unmanaged[Cdecl]<int, int, float*, void>)Find("glTexParameterfv");
    }

    static nint Find(string name)
    {
        // Raylib's loader keeps each entry point in a variable named after it.
        if (NativeLibrary.TryLoad(Raylib_cs.Raylib.NativeLibName, typeof(Raylib_cs.Raylib).Assembly, null, out var raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_" + name, out var slot) && *(nint*)slot != 0)
            return *(nint*)slot;
        foreach (var library in (string[])["libGL.so.1", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL"])
            if (NativeLibrary.TryLoad(library, out var gl) && NativeLibrary.TryGetExport(gl, name, out var f))
                return f;
        return 0;
    }
}
