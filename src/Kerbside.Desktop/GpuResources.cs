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
/// Uploads meshes and textures and keeps the GPU copy in the object's backend handle. Scenes build
/// fresh geometry on every load: when a scene replaces another, the meshes nothing in the scenes can
/// draw any more are given back at once (waiting for the collector left a long session holding every
/// map it had played), and the ones they may draw are uploaded then, so no frame of play pays for it.
/// Textures are few and shared by every scene; one whose object has been collected is released at the
/// next frame.
/// </summary>
internal static unsafe class GpuResources
{
    private static readonly ConcurrentQueue<uint> DeadTextures = new();
    private static readonly List<GpuMesh> LiveMeshes = new();
    private static int _liveTextures;

    /// <summary>Set once the window closes: nothing may be released into a context that is gone.</summary>
    private static volatile bool _closed;

    public sealed class GpuMesh(RlMesh mesh, EngineMesh source)
    {
        public readonly RlMesh Mesh = mesh;
        internal readonly EngineMesh Source = source;

        /// <summary>Kept whatever the scenes hold: the drawer's own meshes (people's parts).</summary>
        internal bool Kept;
    }

    /// <summary>Meshes and textures on the GPU now.</summary>
    public static (int Meshes, int Textures) Live => (LiveMeshes.Count, _liveTextures);

    public sealed class GpuTexture(RlTexture texture)
    {
        public readonly RlTexture Texture = texture;

        ~GpuTexture()
        {
            if (!_closed) DeadTextures.Enqueue(Texture.Id);
        }
    }

    /// <summary>The uploaded copy of a mesh, or null for an empty one; <paramref name="keep"/> keeps it past scene changes.</summary>
    public static GpuMesh? Mesh(EngineMesh mesh, bool keep = false)
    {
        if (mesh.BackendHandle is not GpuMesh g)
        {
            if (mesh.Positions.Length == 0 || mesh.Indices.Length == 0) return null;
            g = new GpuMesh(Upload(mesh), mesh);
            mesh.BackendHandle = g;
            LiveMeshes.Add(g);
        }
        if (keep) g.Kept = true;
        return g;
    }

    /// <summary>
    /// After a scene has replaced another: gives back every mesh that no renderer of either scene
    /// (active or not) holds, and uploads the meshes and textures those renderers hold. Returns how
    /// many meshes were given back.
    /// </summary>
    public static int SceneChanged()
    {
        var renderers = SceneManager.ComponentsOfType<MeshRenderer>();
        var used = new HashSet<EngineMesh>(renderers.Count, ReferenceEqualityComparer.Instance);
        foreach (var r in renderers)
            if (r.mesh != null) used.Add(r.mesh);
        int released = 0;
        for (int i = LiveMeshes.Count - 1; i >= 0; i--)
        {
            var g = LiveMeshes[i];
            if (g.Kept || used.Contains(g.Source)) continue;
            Raylib.UnloadMesh(g.Mesh);
            g.Source.BackendHandle = null;
            LiveMeshes[i] = LiveMeshes[^1];
            LiveMeshes.RemoveAt(LiveMeshes.Count - 1);
            released++;
        }
        foreach (var r in renderers)
        {
            if (r.mesh != null) Mesh(r.mesh);
            if (r.material?.MainTexture is { } t) Texture(t);
        }
        return released;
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
        _liveTextures++;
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
        while (DeadTextures.TryDequeue(out var id))
        {
            Rlgl.UnloadTexture(id);
            _liveTextures--;
        }
    }

    public static void Close()
    {
        _closed = true;
        DeadTextures.Clear();
        foreach (var g in LiveMeshes) g.Source.BackendHandle = null;
        LiveMeshes.Clear();
        _liveTextures = 0;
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
        // The GPU has the vertices now: raylib's copy of them would only double what a mesh holds.
        // The indices stay, as raylib's instanced call looks at them to choose how to draw.
        Raylib.MemFree(m.Vertices);
        Raylib.MemFree(m.Normals);
        Raylib.MemFree(m.TexCoords);
        Raylib.MemFree(m.Colors);
        m.Vertices = m.Normals = m.TexCoords = null;
        m.Colors = null;
        return m;
    }
}
