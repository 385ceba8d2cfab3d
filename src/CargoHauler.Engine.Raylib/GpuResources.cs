using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace CargoHauler.Engine.Raylib;

using RL = Raylib_cs.Raylib;

/// <summary>A pixel texture's copy on the GPU and the version of its pixels it holds.</summary>
internal sealed class UploadedTexture
{
    public Texture2D Texture;
    public int Version;
    public bool Tiles;
    public int Filtering;
}

/// <summary>A render texture's framebuffer on the GPU.</summary>
internal sealed class RenderTarget
{
    public RenderTexture2D Target;
}

/// <summary>A mesh uploaded to the GPU (vertex arrays plus the copies the native draw call checks).</summary>
internal sealed class GpuMesh
{
    public Raylib_cs.Mesh Mesh;
    public int Version;
    /// <summary>Its buffers are made for changing every frame (a mesh that has changed once after its upload).</summary>
    public bool Stream;
}

/// <summary>Uploads textures and meshes on first use and keeps them with the object that owns them.</summary>
internal sealed unsafe class GpuResources : IDisposable
{
    readonly GlState _gl;
    readonly List<PixelTexture> _pixelTextures = new();
    readonly List<Engine.Mesh> _meshes = new();
    byte[] _scratch = [];

    public GpuResources(GlState gl) { _gl = gl; }

    /// <summary>The GL texture for any engine texture, uploading or refreshing a texture as needed; flipY for
    /// render textures, whose rows run bottom to top.</summary>
    public uint TextureId(Texture texture, out bool flipY)
    {
        flipY = false;
        switch (texture)
        {
            case RenderTexture rt:
                flipY = true;
                return rt.Handle is RenderTarget target && !rt.Released ? target.Target.Texture.Id : 0;
            case PixelTexture p:
                if (p.Handle is UploadedTexture pt)
                {
                    if (pt.Version != p.Version) Refresh(p, pt);
                    if (pt.Tiles != p.Tiles) SetWrap(pt, p.Tiles);
                    return pt.Texture.Id;
                }
                return Upload(p).Texture.Id;
            default:
                return 0;
        }
    }

    UploadedTexture Upload(PixelTexture p)
    {
        var pt = new UploadedTexture { Version = p.Version };
        fixed (byte* data = Premultiplied(p))
        {
            var image = new Image { Data = data, Width = p.PixelWidth, Height = p.PixelHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            pt.Texture = RL.LoadTextureFromImage(image);
        }
        _gl.Counts.Created++;
        _gl.Uploaded(p.Pixels.Length);
        RL.GenTextureMipmaps(ref pt.Texture);
        // Blended within the nearest of the smaller copies: as cheap to sample as a single texture, and as free of
        // shimmer when drawn small. Tiled textures are sampled as the quality level says (see SetFiltering).
        RL.SetTextureFilter(pt.Texture, TextureFilter.Bilinear);
        Rlgl.TextureParameters(pt.Texture.Id, GlTextureMinFilter, GlLinearMipmapNearest);
        SetWrap(pt, p.Tiles);
        p.Handle = pt;
        _pixelTextures.Add(p);
        return pt;
    }

    // A tiled texture wraps round at its edges; any other ends at them, so its border does not bleed into the far side.
    static void SetWrap(UploadedTexture pt, bool tiles)
    {
        RL.SetTextureWrap(pt.Texture, tiles ? TextureWrap.Repeat : TextureWrap.Clamp);
        pt.Tiles = tiles;
    }

    /// <summary>How a tiled texture is sampled (see <see cref="ViewSetup.Anisotropy"/>): 0 within the nearest smaller
    /// copy, 1 blended between two (trilinear), more also along slanted views with that many samples. Set when it changes.</summary>
    public void SetFiltering(PixelTexture p, int samples)
    {
        if (p.Handle is not UploadedTexture pt || pt.Filtering == samples) return;
        uint id = pt.Texture.Id;
        Rlgl.TextureParameters(id, GlTextureMinFilter, samples > 0 ? GlLinearMipmapLinear : GlLinearMipmapNearest);
        // The native call takes the level as it is; 1 turns the extra samples off again.
        if (samples > 1 || pt.Filtering > 1) Rlgl.TextureParameters(id, TextureFilterAnisotropic, Math.Max(1, samples));
        pt.Filtering = samples;
    }

    const int TextureFilterAnisotropic = 0x3000, GlTextureMinFilter = 0x2801, GlLinearMipmapNearest = 0x2701, GlLinearMipmapLinear = 0x2703;

    void Refresh(PixelTexture p, UploadedTexture pt)
    {
        fixed (byte* data = Premultiplied(p)) RL.UpdateTexture(pt.Texture, data);
        _gl.Uploaded(p.Pixels.Length);
        RL.GenTextureMipmaps(ref pt.Texture);
        pt.Version = p.Version;
    }

    // Textures keep straight alpha; the screen blends premultiplied, which also keeps filtered edges free of dark fringes.
    byte[] Premultiplied(PixelTexture p)
    {
        int n = p.Pixels.Length;
        if (_scratch.Length < n) _scratch = new byte[n];
        Premultiply(p.Pixels, _scratch);
        return _scratch;
    }

    /// <summary>Straight-alpha pixels into premultiplied ones.</summary>
    public static void Premultiply(byte[] src, byte[] dst)
    {
        for (int i = 0; i < src.Length; i += 4)
        {
            int a = src[i + 3];
            dst[i] = (byte)((src[i] * a + 127) / 255);
            dst[i + 1] = (byte)((src[i + 1] * a + 127) / 255);
            dst[i + 2] = (byte)((src[i + 2] * a + 127) / 255);
            dst[i + 3] = (byte)a;
        }
    }

    /// <summary>The uploaded mesh, or null for a mesh without triangles.</summary>
    public GpuMesh? Mesh(Engine.Mesh mesh)
    {
        if (mesh.Handle is GpuMesh gm)
        {
            if (gm.Version != mesh.Version) Refresh(mesh, gm);
            return gm;
        }
        if (mesh.Indices.Length < 3 || mesh.Positions.Length == 0) return null;
        gm = new GpuMesh { Mesh = Build(mesh), Version = mesh.Version };
        Upload(gm);
        mesh.Handle = gm;
        _meshes.Add(mesh);
        return gm;
    }

    // Buffers of an uploaded mesh, in the order the native upload makes them.
    const int PositionBuffer = 0, TexCoordBuffer = 1, NormalBuffer = 2;

    void Upload(GpuMesh gm)
    {
        RL.UploadMesh(ref gm.Mesh, gm.Stream);
        var m = gm.Mesh;
        // Positions, texture coordinates, normals and the indices, each a buffer of its own.
        _gl.Counts.Created += m.Indices != null ? 4 : 3;
        _gl.Uploaded(m.VertexCount * 32L + (m.Indices != null ? m.TriangleCount * 6L : 0));
    }

    /// <summary>Sends a mesh's changed vertices to its buffers (through the native copies, kept in step); a mesh drawn
    /// as a plain triangle list is built again. The first change after the upload makes its buffers again as ones
    /// meant to change every frame.</summary>
    void Refresh(Engine.Mesh src, GpuMesh gm)
    {
        gm.Version = src.Version;
        var m = gm.Mesh;
        if (m.Indices == null || m.VertexCount != src.Positions.Length || !gm.Stream)
        {
            RL.UnloadMesh(gm.Mesh);
            gm.Mesh = Build(src);
            gm.Stream = true;
            Upload(gm);
            return;
        }
        src.Positions.CopyTo(m.VerticesAs<System.Numerics.Vector3>());
        src.Normals.CopyTo(m.NormalsAs<System.Numerics.Vector3>());
        src.Uvs.CopyTo(m.TexCoordsAs<System.Numerics.Vector2>());
        int n = m.VertexCount;
        RL.UpdateMeshBuffer(m, PositionBuffer, m.Vertices, n * 12, 0);
        RL.UpdateMeshBuffer(m, NormalBuffer, m.Normals, n * 12, 0);
        RL.UpdateMeshBuffer(m, TexCoordBuffer, m.TexCoords, n * 8, 0);
        for (int i = 0; i < 3; i++) _gl.Uploaded(i == 2 ? n * 8 : n * 12);
    }

    // The native draw call takes 16-bit indices; larger meshes are drawn as plain triangle lists.
    static Raylib_cs.Mesh Build(Engine.Mesh src)
    {
        bool indexed = src.Positions.Length <= ushort.MaxValue;
        int triangles = src.Indices.Length / 3;
        int vertices = indexed ? src.Positions.Length : triangles * 3;
        var m = new Raylib_cs.Mesh(vertices, triangles);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        var pos = m.VerticesAs<System.Numerics.Vector3>();
        var nor = m.NormalsAs<System.Numerics.Vector3>();
        var uv = m.TexCoordsAs<System.Numerics.Vector2>();
        if (indexed)
        {
            src.Positions.CopyTo(pos);
            src.Normals.CopyTo(nor);
            src.Uvs.CopyTo(uv);
            m.AllocIndices();
            var idx = m.IndicesAs<ushort>();
            for (int i = 0; i < triangles * 3; i++) idx[i] = (ushort)src.Indices[i];
        }
        else
        {
            for (int i = 0; i < vertices; i++)
            {
                int k = src.Indices[i];
                pos[i] = src.Positions[k]; nor[i] = src.Normals[k]; uv[i] = src.Uvs[k];
            }
        }
        return m;
    }

    public void Release(object resource)
    {
        switch (resource)
        {
            case PixelTexture p when p.Handle is UploadedTexture pt:
                RL.UnloadTexture(pt.Texture);
                p.Handle = null;
                _pixelTextures.Remove(p);
                break;
            case Engine.Mesh mesh when mesh.Handle is GpuMesh gm:
                RL.UnloadMesh(gm.Mesh);
                mesh.Handle = null;
                _meshes.Remove(mesh);
                break;
        }
    }

    public void Dispose()
    {
        foreach (var p in _pixelTextures.ToArray()) Release(p);
        foreach (var m in _meshes.ToArray()) Release(m);
    }
}

/// <summary>Native calls whose managed declarations do not match the library shipped with them.</summary>
internal static partial class NativeCalls
{
    /// <summary>Copies a rectangle from the framebuffer bound for reading to the one bound for drawing, pixel for pixel.</summary>
    [LibraryImport(Raylib_cs.Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
