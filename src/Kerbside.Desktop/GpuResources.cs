using System.Collections.Concurrent;
using Kerbside.Engine;
using Raylib_cs;
using EngineColor = Kerbside.Engine.Color;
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
        // Mipmaps keep stripes and lettering from shimmering at a distance; tiny textures gain nothing.
        bool mipmapped = texture.Smooth && texture.Width >= 16 && texture.Height >= 16;
        int levels = 1;
        var pixels = mipmapped ? MipChain(texture.Pixels, texture.Width, texture.Height, out levels) : texture.Pixels;
        RlTexture tex;
        fixed (Kerbside.Engine.Color* p = pixels)
        {
            var img = new Raylib_cs.Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(img);
        }
        if (mipmapped) Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        else Raylib.SetTextureFilter(tex, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(tex, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        texture.BackendHandle = new GpuTexture(tex);
        return tex;
    }

    /// <summary>
    /// The picture and its smaller levels down to 1x1, one after another as the upload takes them.
    /// Made here rather than by the driver: software GL builds a blit pipeline to generate mipmaps
    /// and took a few hundred milliseconds for each of the first textures, the splash's among them.
    /// Each level samples the one above at its texel centres with a linear filter, as that blit does,
    /// which for even sizes is the mean of each 2x2 block.
    /// </summary>
    private static EngineColor[] MipChain(EngineColor[] top, int width, int height, out int levels)
    {
        levels = 1;
        int total = width * height;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += w * h;
        }
        var chain = new EngineColor[total];
        top.AsSpan().CopyTo(chain);
        int src = 0, sw = width, sh = height, dst = width * height;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            if (sw == dw * 2 && sh == dh * 2) HalveEven(chain, src, sw, dst, dw, dh);
            else HalveOdd(chain, src, sw, sh, dst, dw, dh);
            src = dst;
            dst += dw * dh;
            sw = dw;
            sh = dh;
        }
        return chain;
    }

    private static void HalveEven(EngineColor[] chain, int src, int sw, int dst, int dw, int dh)
    {
        for (int y = 0; y < dh; y++)
        {
            int row = src + y * 2 * sw;
            for (int x = 0; x < dw; x++)
            {
                EngineColor a = chain[row + x * 2], b = chain[row + x * 2 + 1], c = chain[row + sw + x * 2], d = chain[row + sw + x * 2 + 1];
                chain[dst + y * dw + x] = new EngineColor((byte)((a.R + b.R + c.R + d.R + 2) >> 2), (byte)((a.G + b.G + c.G + d.G + 2) >> 2),
                    (byte)((a.B + b.B + c.B + d.B + 2) >> 2), (byte)((a.A + b.A + c.A + d.A + 2) >> 2));
            }
        }
    }

    private static void HalveOdd(EngineColor[] chain, int src, int sw, int sh, int dst, int dw, int dh)
    {
        float kx = (float)sw / dw, ky = (float)sh / dh;
        for (int y = 0; y < dh; y++)
        {
            float fy = Math.Clamp((y + 0.5f) * ky - 0.5f, 0, sh - 1);
            int y0 = (int)fy, y1 = Math.Min(y0 + 1, sh - 1);
            float ty = fy - y0;
            for (int x = 0; x < dw; x++)
            {
                float fx = Math.Clamp((x + 0.5f) * kx - 0.5f, 0, sw - 1);
                int x0 = (int)fx, x1 = Math.Min(x0 + 1, sw - 1);
                float tx = fx - x0;
                chain[dst + y * dw + x] = Bilinear(chain[src + y0 * sw + x0], chain[src + y0 * sw + x1],
                    chain[src + y1 * sw + x0], chain[src + y1 * sw + x1], tx, ty);
            }
        }
    }

    private static EngineColor Bilinear(EngineColor a, EngineColor b, EngineColor c, EngineColor d, float tx, float ty)
    {
        static byte Mix(byte a, byte b, byte c, byte d, float tx, float ty)
        {
            float top = a + (b - a) * tx, bottom = c + (d - c) * tx;
            return (byte)MathF.Round(top + (bottom - top) * ty);
        }
        return new EngineColor(Mix(a.R, b.R, c.R, d.R, tx, ty), Mix(a.G, b.G, c.G, d.G, tx, ty),
            Mix(a.B, b.B, c.B, d.B, tx, ty), Mix(a.A, b.A, c.A, d.A, tx, ty));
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
