using System.Collections.Concurrent;
using Kerbside.Engine;
using Raylib_cs;
using EngineMesh = Kerbside.Engine.Mesh;
using EngineTexture = Kerbside.Engine.Texture2D;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Kerbside.Desktop;

/// <summary>
/// Uploads meshes and textures on first use and keeps the GPU copy in the object's backend handle.
/// Scenes build fresh geometry on every load, so a copy whose object has been collected is released
/// on the main thread at the next frame instead of living until the process ends.
/// </summary>
internal static unsafe class GpuResources
{
    private static readonly ConcurrentQueue<RlMesh> DeadMeshes = new();
    private static readonly ConcurrentQueue<uint> DeadTextures = new();

    /// <summary>Set once the window closes: nothing may be released into a context that is gone.</summary>
    private static volatile bool _closed;

    public sealed class GpuMesh(RlMesh mesh)
    {
        public readonly RlMesh Mesh = mesh;

        ~GpuMesh()
        {
            if (!_closed) DeadMeshes.Enqueue(Mesh);
        }
    }

    public sealed class GpuTexture(RlTexture texture)
    {
        public readonly RlTexture Texture = texture;

        ~GpuTexture()
        {
            if (!_closed) DeadTextures.Enqueue(Texture.Id);
        }
    }

    /// <summary>The uploaded copy of a mesh, or null for an empty one.</summary>
    public static GpuMesh? Mesh(EngineMesh mesh)
    {
        if (mesh.BackendHandle is GpuMesh g) return g;
        if (mesh.Positions.Length == 0 || mesh.Indices.Length == 0) return null;
        g = new GpuMesh(Upload(mesh));
        mesh.BackendHandle = g;
        return g;
    }

    public static RlTexture Texture(EngineTexture texture)
    {
        if (texture.BackendHandle is GpuTexture g) return g.Texture;
        RlTexture tex;
        fixed (Kerbside.Engine.Color* p = texture.Pixels)
        {
            var img = new Raylib_cs.Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(img);
        }
        if (texture.Smooth)
        {
            // Mipmaps keep stripes and lettering from shimmering at a distance; tiny textures gain nothing.
            if (texture.Width >= 16 && texture.Height >= 16)
            {
                Raylib.GenTextureMipmaps(ref tex);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            }
            else Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        }
        else Raylib.SetTextureFilter(tex, TextureFilter.Point);
        Raylib.SetTextureWrap(tex, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        texture.BackendHandle = new GpuTexture(tex);
        return tex;
    }

    /// <summary>Releases the copies of collected objects; call on the main thread with the context current.</summary>
    public static void ReleaseDead()
    {
        while (DeadMeshes.TryDequeue(out var m)) Raylib.UnloadMesh(m);
        while (DeadTextures.TryDequeue(out var id)) Rlgl.UnloadTexture(id);
    }

    public static void Close()
    {
        _closed = true;
        DeadMeshes.Clear();
        DeadTextures.Clear();
    }

    private static RlMesh Upload(EngineMesh src)
    {
        int n = src.Positions.Length;
        var m = new RlMesh { VertexCount = n, TriangleCount = src.Indices.Length / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(src.Indices.Length * sizeof(ushort)));
        src.Positions.AsSpan().CopyTo(new Span<System.Numerics.Vector3>(m.Vertices, n));
        src.Normals.AsSpan().CopyTo(new Span<System.Numerics.Vector3>(m.Normals, n));
        src.Uvs.AsSpan().CopyTo(new Span<System.Numerics.Vector2>(m.TexCoords, n));
        if (src.Colors != null) src.Colors.AsSpan().CopyTo(new Span<Kerbside.Engine.Color>(m.Colors, n));
        else new Span<byte>(m.Colors, n * 4).Fill(255);
        src.Indices.AsSpan().CopyTo(new Span<ushort>(m.Indices, src.Indices.Length));
        Raylib.UploadMesh(ref m, false);
        return m;
    }
}
