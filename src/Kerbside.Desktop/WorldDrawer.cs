using System.Numerics;
using Kerbside.Engine;
using Raylib_cs;
using EngineColor = Kerbside.Engine.Color;
using EngineMaterial = Kerbside.Engine.Material;
using EngineMesh = Kerbside.Engine.Mesh;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Kerbside.Desktop;

/// <summary>
/// The 3D view: every visible opaque mesh renderer through one lit and fogged shader, nearest
/// first, the passenger figures, the sky gradient in the pixels they left, then the transparent
/// meshes far to near.
/// </summary>
internal sealed unsafe class WorldDrawer
{
    private const float ShakeMetres = 0.06f;

    // Two programs for the world: one that samples a texture and one for the untextured majority.
    private LitProgram _textured = null!, _plain = null!;
    private bool _loaded;

    private Queued[] _transparent = new Queued[64];
    private int _transparentCount;
    private Queued[] _opaque = new Queued[256];
    private int _opaqueCount;
    private readonly Vector4[] _planes = new Vector4[6];
    private Matrix4x4 _viewProj;
    private Vector3 _eye;
    private float _night;

    /// <summary>A mesh waiting to be drawn, with its distance from the eye for ordering.</summary>
    private struct Queued
    {
        public MeshRenderer Renderer;
        public GpuResources.GpuMesh Mesh;
        public Matrix4x4 World;
        public float Distance;

        /// <summary>The runs of its indices in view, in <see cref="_runs"/>; no runs: the whole mesh.</summary>
        public int FirstRun, Runs;
    }

    /// <summary>This frame's runs of indices in view of the meshes made of parts: first index and count, in pairs.</summary>
    private int[] _runs = new int[512];
    private int _runCount;

    // A cached delegate: sorting with a comparer object makes a new delegate on every call.
    private static readonly Comparison<Queued> FarFirst = static (a, b) => b.Distance.CompareTo(a.Distance);
    private static readonly Comparison<Queued> NearFirst = static (a, b) => a.Distance.CompareTo(b.Distance);

    /// <summary>True when the frame has something of the world to show (a camera or a scene's air).</summary>
    public static bool HasWorld => RenderRegistry.CurrentCamera != null || SceneLighting.Current != null;

    public int DrawnMeshes { get; private set; }

    /// <summary>Triangles drawn in the last frame.</summary>
    public int Triangles { get; private set; }

    /// <summary>
    /// The sky behind everything: top colour at the top of the screen, horizon colour at the horizon
    /// line. With a camera the sky waits for the opaque world and fills only what it left empty.
    /// </summary>
    public void DrawSky(int width, int height)
    {
        var cam = RenderRegistry.CurrentCamera;
        if (cam != null && SetUpCamera(cam, width, height)) return;
        SkyQuads(width, height, 0f);
    }

    /// <summary>
    /// The colour to clear the frame to: with a camera, the sky's horizon colour, which is all the sky
    /// shows below the horizon, so that half of it needs no drawing.
    /// </summary>
    public static RlColor Background(RlColor empty) =>
        RenderRegistry.CurrentCamera != null ? Rl(SceneLighting.Current?.skyHorizon ?? SceneLighting.DefaultSkyHorizon) : empty;

    /// <summary>
    /// Draws the sky's two quads at the depth <paramref name="z"/> of raylib's 2D projection: 0 is in
    /// front of everything, -1 the far end of the depth range, which only empty pixels still hold.
    /// </summary>
    private void SkyQuads(int width, int height, float z)
    {
        var light = SceneLighting.Current;
        var top = Rl(light?.skyTop ?? SceneLighting.DefaultSkyTop);
        var horizon = Rl(light?.skyHorizon ?? SceneLighting.DefaultSkyHorizon);
        float horizonY = height;
        var cam = RenderRegistry.CurrentCamera;
        if (cam != null && SetUpCamera(cam, width, height))
        {
            var fwd = cam.Transform.Forward;
            var flat = new Vector3(fwd.X, 0, fwd.Z);
            if (flat.LengthSquared() < 1e-6f) horizonY = fwd.Y > 0 ? height : -1;
            else
            {
                var far = _eye + Vector3.Normalize(flat) * MathF.Max(cam.far * 0.5f, 1f);
                var clip = Vector4.Transform(new Vector4(far, 1), _viewProj);
                horizonY = clip.W <= 1e-5f ? (fwd.Y > 0 ? height : -1) : (1f - (clip.Y / clip.W + 1f) * 0.5f) * height;
            }
        }
        Rlgl.Begin(DrawMode.Quads);
        if (horizonY > 0)
            Quad(0, 0, width, (int)MathF.Ceiling(MathF.Min(horizonY, height * 4f)), z, top, horizon);
        // Behind the world, below the horizon, the clear colour is the sky already.
        if (horizonY < height && z > -1f)
        {
            int y = (int)MathF.Max(0, MathF.Floor(horizonY));
            Quad(0, y, width, height, z, horizon, horizon);
        }
        Rlgl.End();
    }

    /// <summary>An axis-aligned quad with a vertical gradient, as raylib's gradient rectangle draws it.</summary>
    private static void Quad(float x0, float y0, float x1, float y1, float z, RlColor top, RlColor bottom)
    {
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(x0, y0, z);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Rlgl.Vertex3f(x0, y1, z);
        Rlgl.Vertex3f(x1, y1, z);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(x1, y0, z);
    }

    /// <summary>The sky after the opaque world: the depth test keeps it off every pixel already drawn.</summary>
    private void SkyBehind(int width, int height)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthMask();
        SkyQuads(width, height, -1f);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(_view));
    }

    /// <summary>Draws the meshes and figures seen by the current camera, if there is one.</summary>
    public void DrawWorld(int width, int height)
    {
        DrawnMeshes = 0;
        Triangles = 0;
        var cam = RenderRegistry.CurrentCamera;
        if (cam == null || !SetUpCamera(cam, width, height)) return;
        EnsureLoaded();
        var light = SceneLighting.Current;

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(_projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(_view));
        Rlgl.EnableDepthTest();

        SetFrameUniforms(light, cam);
        _transparentCount = 0;
        _runCount = 0;

        // Nothing past the end of the fog can be seen; the detail setting draws less far still.
        float detail = EngineHost.Current?.Settings.Detail.DistanceScale ?? 1f;
        float fogCull = light != null && light.fogEnd > 0 ? light.fogEnd * detail : float.MaxValue;
        var renderers = RenderRegistry.MeshRenderers;
        bool batching = EnsureBatchShader();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.mesh == null || r.material == null || !r.IsActiveAndEnabled) continue;
            var world = r.Transform.WorldMatrix;
            var center = Vector3.Transform(r.mesh.BoundsCenter, world);
            var radius = r.mesh.BoundingRadius * MaxScale(world);
            float gap = Vector3.Distance(center, _eye) - radius;
            if (gap > fogCull) continue;
            if (r.drawDistance > 0 && gap > r.drawDistance * detail) continue;
            if (!SphereVisible(center, radius)) continue;
            var seen = BoxSeen(r.mesh.BoundsMin, r.mesh.BoundsMax, world);
            if (seen == Seen.No) continue;
            var gpu = GpuResources.Mesh(r.mesh);
            if (gpu == null) continue;
            var queued = new Queued { Renderer = r, Mesh = gpu, World = world, Distance = Vector3.DistanceSquared(center, _eye) };
            // A mesh of parts that reaches past where it is drawn sends only the parts within reach.
            float reach = r.drawDistance > 0 ? MathF.Min(fogCull, r.drawDistance * detail) : fogCull;
            bool pastReach = gap + 2 * radius > reach;
            if ((seen == Seen.Partly || pastReach) && r.mesh.Parts.Length > 1
                && !PartsInView(r.mesh.Parts, world, ref queued, seen == Seen.Partly, pastReach ? reach : float.MaxValue)) continue;
            if (batching && r.batched && !r.material.Transparent && r.material.MainTexture == null && queued.Runs == 0)
            {
                BatchOf(r.mesh, r.material, gpu).Push(world);
                continue;
            }
            if (r.material.Transparent)
            {
                if (_transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparent.Length * 2);
                _transparent[_transparentCount++] = queued;
            }
            else
            {
                if (_opaqueCount == _opaque.Length) Array.Resize(ref _opaque, _opaque.Length * 2);
                _opaque[_opaqueCount++] = queued;
            }
        }

        // Near first: a software renderer skips the shading of whatever the depth test hides, so the
        // bus and the kerbside in front cover the street and the blocks behind before they are drawn.
        _opaque.AsSpan(0, _opaqueCount).Sort(NearFirst);
        // Nothing opaque needs the pixel behind it: without blending each pixel is written, not mixed.
        Rlgl.DisableColorBlend();
        for (int i = 0; i < _opaqueCount; i++)
        {
            ref var q = ref _opaque[i];
            DrawMesh(q);
            q.Renderer = null!;
            q.Mesh = null!;
            if ((i + 1) % SoftwareGl.FlushEvery == 0) SoftwareGl.Flush();
        }
        _opaqueCount = 0;
        if (_batchCount > 0) DrawBatches(light);

        DrawFigures(light);
        LitProgram.Release();
        SkyBehind(width, height);
        Rlgl.EnableColorBlend();

        if (_transparentCount > 0)
        {
            _transparent.AsSpan(0, _transparentCount).Sort(FarFirst);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _transparentCount; i++)
            {
                ref var t = ref _transparent[i];
                DrawMesh(t);
                t.Renderer = null!;
                t.Mesh = null!;
            }
            LitProgram.Release();
            Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();
    }

    private Matrix4x4 _view, _projection;

    private bool SetUpCamera(Camera cam, int width, int height)
    {
        if (width <= 0 || height <= 0) return false;
        var tr = cam.Transform;
        var eye = tr.Position;
        var shake = Handheld.Shake;
        if (shake > 0)
        {
            // A small jitter that needs no random state: three unrelated sines.
            var t = Time.UnscaledElapsed;
            eye += new Vector3(MathF.Sin(t * 83f), MathF.Sin(t * 97f + 1.3f), MathF.Sin(t * 71f + 2.1f)) * (ShakeMetres * shake);
        }
        var fwd = tr.Forward;
        var up = tr.Up;
        _eye = eye;
        _view = Matrix4x4.CreateLookAt(eye, eye + fwd, up);
        float near = MathF.Max(0.01f, cam.near);
        float far = MathF.Max(near + 0.1f, cam.far);
        float fov = Math.Clamp(cam.fieldOfView, 1f, 170f) * (MathF.PI / 180f);
        _projection = Perspective(fov, width / (float)height, near, far);
        _viewProj = _view * _projection;
        ExtractPlanes(_viewProj, _planes);
        return true;
    }

    /// <summary>An OpenGL projection (depth -1 to 1) in System.Numerics' row-vector convention.</summary>
    internal static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovY * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    internal static void ExtractPlanes(in Matrix4x4 m, Vector4[] planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            var len = new Vector3(p.X, p.Y, p.Z).Length();
            if (len > 0) planes[i] = p / len;
        }
    }

    private bool SphereVisible(Vector3 c, float r)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        }
        return true;
    }

    private enum Seen { No, Partly, Wholly }

    /// <summary>
    /// A box against the view: much tighter than its sphere for the map's wide, flat chunks, whose
    /// sphere reaches far above and below them.
    /// </summary>
    private Seen BoxSeen(Vector3 min, Vector3 max, in Matrix4x4 m)
    {
        var c = Vector3.Transform((min + max) * 0.5f, m);
        var h = (max - min) * 0.5f;
        var e = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        var seen = Seen.Wholly;
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            float d = p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
            float reach = MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
            if (d < -reach) return Seen.No;
            if (d < reach) seen = Seen.Partly;
        }
        return seen;
    }

    /// <summary>
    /// The runs of a mesh's parts that are drawn, neighbours joined, into <paramref name="q"/>: those in
    /// view when <paramref name="atEdge"/> (the mesh is partly seen), and those whose nearest point is
    /// within <paramref name="reach"/>. False when none is; all of them is the whole mesh again.
    /// </summary>
    private bool PartsInView(MeshPart[] parts, in Matrix4x4 world, ref Queued q, bool atEdge, float reach)
    {
        int first = _runCount, drawn = 0;
        float scale = MaxScale(world);
        for (int k = 0; k < parts.Length; k++)
        {
            ref readonly var part = ref parts[k];
            if (reach < float.MaxValue)
            {
                var c = Vector3.Transform((part.BoundsMin + part.BoundsMax) * 0.5f, world);
                if (Vector3.Distance(c, _eye) - (part.BoundsMax - part.BoundsMin).Length() * 0.5f * scale > reach) continue;
            }
            if (atEdge && BoxSeen(part.BoundsMin, part.BoundsMax, world) == Seen.No) continue;
            drawn++;
            if (_runCount > first && _runs[_runCount * 2 - 2] + _runs[_runCount * 2 - 1] == part.FirstIndex)
            {
                _runs[_runCount * 2 - 1] += part.IndexCount;
                continue;
            }
            if (_runCount * 2 == _runs.Length) Array.Resize(ref _runs, _runs.Length * 2);
            _runs[_runCount * 2] = part.FirstIndex;
            _runs[_runCount * 2 + 1] = part.IndexCount;
            _runCount++;
        }
        if (drawn == parts.Length) _runCount = first;
        else
        {
            q.FirstRun = first;
            q.Runs = _runCount - first;
        }
        return drawn > 0;
    }

    private static float MaxScale(in Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        var y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        var z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _textured = new LitProgram(Shaders.LitVertex, Shaders.LitFragment, "lit");
        _plain = new LitProgram(Shaders.PlainVertex, Shaders.PlainFragment, "untextured");
    }

    private void SetFrameUniforms(SceneLighting? light, Camera cam)
    {
        var viewDir = Vector3.Normalize(cam.Transform.Forward);
        _textured.BeginFrame(light, _eye, viewDir);
        _plain.BeginFrame(light, _eye, viewDir);
        _night = Math.Clamp(light?.night ?? 0f, 0f, 1f);
    }

    private void DrawMesh(in Queued q)
    {
        var mat = q.Renderer.material!;
        var texture = mat.MainTexture != null ? GpuResources.Texture(mat.MainTexture).Id : Rlgl.GetTextureIdDefault();
        var program = mat.MainTexture != null ? _textured : _plain;
        var runs = new ReadOnlySpan<int>(_runs, q.FirstRun * 2, q.Runs * 2);
        program.Draw(q.Mesh, Rl(mat.Color), texture, mat.Emission * _night, mat.Unlit, mat.VertexColors, q.World, _viewProj, runs);
        DrawnMeshes++;
        if (q.Runs == 0) Triangles += q.Mesh.Mesh.TriangleCount;
        else
            for (int i = 1; i < runs.Length; i += 2) Triangles += runs[i] / 3;
    }

    private void DrawPart(GpuResources.GpuMesh mesh, EngineColor color, in Matrix4x4 world)
    {
        _plain.Draw(mesh, Rl(color), Rlgl.GetTextureIdDefault(), 0f, false, false, world, _viewProj, default);
        DrawnMeshes++;
        Triangles += mesh.Mesh.TriangleCount;
    }

    // Batched renderers: one instanced call for each mesh and material they share this frame. Under
    // llvmpipe each call costs the main thread a few microseconds, more than a small piece's triangles.
    private Shader _batchShader;
    private RlMaterial _batchMaterial;
    private bool _batchTried, _batchOk;
    private LightUniforms _batchLight;
    private int _locBatchEmission, _locBatchUnlit, _locBatchVertexColor;
    private Batch[] _batches = new Batch[8];
    private int _batchCount;

    /// <summary>This frame's poses of one mesh in one material; the entries are kept and used again, their keys let go each frame.</summary>
    private sealed class Batch
    {
        public EngineMesh? Mesh;
        public EngineMaterial? Material;
        public GpuResources.GpuMesh? Gpu;
        public Matrix4x4[] Poses = new Matrix4x4[64];
        public int Count;

        public void Push(in Matrix4x4 world) => WorldDrawer.Push(ref Poses, ref Count, world);
    }

    private Batch BatchOf(EngineMesh mesh, EngineMaterial material, GpuResources.GpuMesh gpu)
    {
        for (int i = 0; i < _batchCount; i++)
        {
            var b = _batches[i];
            if (ReferenceEquals(b.Mesh, mesh) && ReferenceEquals(b.Material, material)) return b;
        }
        if (_batchCount == _batches.Length) Array.Resize(ref _batches, _batches.Length * 2);
        var batch = _batches[_batchCount] ??= new Batch();
        _batchCount++;
        batch.Mesh = mesh;
        batch.Material = material;
        batch.Gpu = gpu;
        return batch;
    }

    private bool EnsureBatchShader()
    {
        if (_batchTried) return _batchOk;
        _batchTried = true;
        _batchShader = Raylib.LoadShaderFromMemory(Shaders.BatchVertex, Shaders.PlainFragment);
        int attr = Raylib.GetShaderLocationAttrib(_batchShader, "instanceTransform");
        if (_batchShader.Id == Rlgl.GetShaderIdDefault() || attr < 0)
        {
            DesktopLog.Warn("the instanced world shader did not compile: small pieces are drawn one by one");
            return _batchOk = false;
        }
        _batchShader.Locs[(int)ShaderLocationIndex.MatrixModel] = attr;
        _batchMaterial = Raylib.LoadMaterialDefault();
        _batchMaterial.Shader = _batchShader;
        _batchLight = LightUniforms.Locate(_batchShader);
        _locBatchEmission = Raylib.GetShaderLocation(_batchShader, "emission");
        _locBatchUnlit = Raylib.GetShaderLocation(_batchShader, "unlit");
        _locBatchVertexColor = Raylib.GetShaderLocation(_batchShader, "useVertexColor");
        return _batchOk = true;
    }

    private void DrawBatches(SceneLighting? light)
    {
        LitProgram.Release();
        _batchLight.Set(_batchShader, light, _eye, Vector3.Normalize(RenderRegistry.CurrentCamera!.Transform.Forward));
        _batchMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = DefaultTexture;
        for (int i = 0; i < _batchCount; i++)
        {
            var b = _batches[i];
            var mat = b.Material!;
            _batchMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = Rl(mat.Color);
            Raylib.SetShaderValue(_batchShader, _locBatchEmission, mat.Emission * _night, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_batchShader, _locBatchUnlit, mat.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_batchShader, _locBatchVertexColor, mat.VertexColors ? 1f : 0f, ShaderUniformDataType.Float);
            Raylib.DrawMeshInstanced(b.Gpu!.Mesh, _batchMaterial, b.Poses, b.Count);
            DrawnMeshes++;
            Triangles += b.Count * b.Gpu.Mesh.TriangleCount;
            b.Count = 0;
            b.Mesh = null;
            b.Material = null;
            b.Gpu = null;
        }
        _batchCount = 0;
    }

    /// <summary>Beyond this many metres people are not drawn: at that range a figure is a few pixels.</summary>
    private const float FigureDistance = 160f;

    private readonly FigureRenderer.Part[] _parts = new FigureRenderer.Part[FigureRenderer.MaxParts];

    // Instanced figures: one call for each mesh the parts of every person share. Under llvmpipe a
    // crowd of 74 people cost about 27 ms a frame drawn part by part and 6 to 9 ms instanced.
    private Shader _figureShader;
    private RlMaterial _figureMaterial;
    private bool _figureShaderOk;
    private LightUniforms _figureLight;
    private PartMesh[] _partMeshes = new PartMesh[4];
    private int _partMeshCount;
    private int[] _visibleFigures = new int[64];

    /// <summary>A mesh that figures' parts are made of, with this frame's poses of it for one instanced call.</summary>
    private sealed class PartMesh(EngineMesh mesh, GpuResources.GpuMesh? gpu)
    {
        public readonly EngineMesh Mesh = mesh;
        public readonly GpuResources.GpuMesh? Gpu = gpu;
        public Matrix4x4[] Poses = new Matrix4x4[256];
        public int Count;
    }

    /// <summary>From this many people in view on, they are drawn instanced.</summary>
    private const int InstanceFrom = 4;

    /// <summary>
    /// People are drawn instanced unless KERBSIDE_FIGURES=plain asks for a call a part (the fallback,
    /// also taken when the instanced shader does not build, for drivers that draw nothing instanced).
    /// </summary>
    private static readonly bool InstancedFigures = Environment.GetEnvironmentVariable("KERBSIDE_FIGURES") != "plain";

    /// <summary>The figures, each posed by its renderer; their parts are drawn as they come.</summary>
    private void DrawFigures(SceneLighting? light)
    {
        var figures = RenderRegistry.FigureRenderers;
        if (figures.Count == 0) return;
        float farthest = FigureDistance * (EngineHost.Current?.Settings.Detail.DistanceScale ?? 1f);
        int visible = 0;
        for (int i = 0; i < figures.Count; i++)
        {
            var f = figures[i];
            if (!f.IsActiveAndEnabled) continue;
            var root = f.Transform.WorldMatrix;
            var (local, localRadius) = f.LocalBounds;
            var center = Vector3.Transform(local, root);
            float radius = localRadius * MaxScale(root);
            if (Vector3.Distance(center, _eye) - radius > farthest) continue;
            if (!SphereVisible(center, radius)) continue;
            if (visible == _visibleFigures.Length) Array.Resize(ref _visibleFigures, _visibleFigures.Length * 2);
            _visibleFigures[visible++] = i;
        }
        // A few people are cheaper drawn part by part: each instanced call uploads its poses afresh.
        bool instanced = visible >= InstanceFrom && InstancedFigures && EnsureFigureShader();
        if (instanced)
        {
            LitProgram.Release();
            SetFigureUniforms(light);
        }
        for (int v = 0; v < visible; v++)
        {
            int n = Math.Min(figures[_visibleFigures[v]].Pose(_parts), _parts.Length);
            for (int k = 0; k < n; k++)
            {
                ref var p = ref _parts[k];
                if (p.Mesh == null) continue;
                var group = PartMeshOf(p.Mesh);
                if (group.Gpu == null) continue;
                if (!instanced)
                {
                    DrawPart(group.Gpu, p.Color, p.World);
                    continue;
                }
                var m = p.World;
                m.M14 = p.Color.R / 255f;
                m.M24 = p.Color.G / 255f;
                m.M34 = p.Color.B / 255f;
                Push(ref group.Poses, ref group.Count, m);
            }
        }
        if (!instanced) return;
        _figureMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = Rl(EngineColor.White);
        _figureMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = DefaultTexture;
        // In the order the meshes were first met: the body's boxes, then the heads.
        for (int g = 0; g < _partMeshCount; g++)
        {
            var group = _partMeshes[g];
            if (group.Count == 0) continue;
            var gpu = group.Gpu!;
            Raylib.DrawMeshInstanced(gpu.Mesh, _figureMaterial, group.Poses, group.Count);
            DrawnMeshes++;
            Triangles += group.Count * gpu.Mesh.TriangleCount;
            group.Count = 0;
        }
    }

    /// <summary>The entry for a part's mesh, made (and its mesh sent to the GPU) the first time it is met.</summary>
    private PartMesh PartMeshOf(EngineMesh mesh)
    {
        for (int i = 0; i < _partMeshCount; i++)
            if (ReferenceEquals(_partMeshes[i].Mesh, mesh)) return _partMeshes[i];
        if (_partMeshCount == _partMeshes.Length) Array.Resize(ref _partMeshes, _partMeshes.Length * 2);
        return _partMeshes[_partMeshCount++] = new PartMesh(mesh, GpuResources.Mesh(mesh, keep: true));
    }

    private static void Push(ref Matrix4x4[] into, ref int count, in Matrix4x4 world)
    {
        if (count == into.Length) Array.Resize(ref into, into.Length * 2);
        into[count++] = Matrix4x4.Transpose(world);
    }

    private static Raylib_cs.Texture2D DefaultTexture =>
        new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private bool _figureShaderTried;

    private bool EnsureFigureShader()
    {
        if (_figureShaderTried) return _figureShaderOk;
        _figureShaderTried = true;
        _figureShader = Raylib.LoadShaderFromMemory(Shaders.FigureVertex, Shaders.PlainFragment);
        int attr = Raylib.GetShaderLocationAttrib(_figureShader, "instanceTransform");
        if (_figureShader.Id == Rlgl.GetShaderIdDefault() || attr < 0)
        {
            DesktopLog.Warn("the instanced figure shader did not compile: people are drawn part by part");
            return _figureShaderOk = false;
        }
        _figureShader.Locs[(int)ShaderLocationIndex.MatrixModel] = attr;
        _figureMaterial = Raylib.LoadMaterialDefault();
        _figureMaterial.Shader = _figureShader;
        _figureLight = LightUniforms.Locate(_figureShader);
        return _figureShaderOk = true;
    }

    private void SetFigureUniforms(SceneLighting? light) =>
        _figureLight.Set(_figureShader, light, _eye, Vector3.Normalize(RenderRegistry.CurrentCamera!.Transform.Forward));

    /// <summary>The sun, sky light, fog and eye every lit shader takes, located once per shader.</summary>
    private struct LightUniforms
    {
        private int _sunDir, _sunColor, _ambient, _fogColor, _fogRange, _viewPos, _viewDir;

        public static LightUniforms Locate(Shader s) => new()
        {
            _sunDir = Raylib.GetShaderLocation(s, "sunDir"),
            _sunColor = Raylib.GetShaderLocation(s, "sunColor"),
            _ambient = Raylib.GetShaderLocation(s, "ambient"),
            _fogColor = Raylib.GetShaderLocation(s, "fogColor"),
            _fogRange = Raylib.GetShaderLocation(s, "fogRange"),
            _viewPos = Raylib.GetShaderLocation(s, "viewPos"),
            _viewDir = Raylib.GetShaderLocation(s, "viewDir"),
        };

        public readonly void Set(Shader s, SceneLighting? light, Vector3 eye, Vector3 viewDir)
        {
            var sun = light?.sunDirection ?? SceneLighting.DefaultSunDirection;
            if (sun.LengthSquared() < 1e-8f) sun = -Vector3.UnitY;
            Raylib.SetShaderValue(s, _sunDir, Vector3.Normalize(sun), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, _sunColor, Rgb(light?.sunColor ?? SceneLighting.DefaultSunColor) * 0.75f, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, _ambient, Rgb(light?.ambient ?? SceneLighting.DefaultAmbient) * 0.7f, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, _fogColor, Rgb(light?.fogColor ?? SceneLighting.DefaultFogColor), ShaderUniformDataType.Vec3);
            var fog = light != null ? new Vector2(light.fogStart, light.fogEnd) : new Vector2(SceneLighting.DefaultFogStart, SceneLighting.DefaultFogEnd);
            Raylib.SetShaderValue(s, _fogRange, fog, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(s, _viewPos, eye, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, _viewDir, viewDir, ShaderUniformDataType.Vec3);
        }
    }

    /// <summary>
    /// A lit world shader, its uniforms' places and the values last set. It draws through the GL layer
    /// itself rather than raylib's mesh call, which switches the program, the texture and the vertex
    /// array on and off again around every mesh: software GL checks its whole state again after each
    /// switch, and that cost several microseconds a draw, more than a chunk of a hundred triangles.
    /// </summary>
    private sealed class LitProgram
    {
        private readonly Shader _shader;
        private readonly LightUniforms _light;
        private readonly int _locMvp, _locModel, _locNormal, _locColor, _locEmission, _locUnlit, _locVertexColor;
        private float _lastEmission, _lastUnlit, _lastVertexColor;
        private RlColor _lastColor;

        /// <summary>The program and texture now bound by a world draw, or 0 once raylib's own drawing may have changed them.</summary>
        private static uint _boundProgram, _boundTexture;

        public LitProgram(string vertex, string fragment, string name)
        {
            _shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            if (_shader.Id == Rlgl.GetShaderIdDefault())
                DesktopLog.Warn($"the {name} world shader did not compile: that part of the world is drawn unlit");
            _light = LightUniforms.Locate(_shader);
            _locMvp = _shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
            _locModel = _shader.Locs[(int)ShaderLocationIndex.MatrixModel];
            _locNormal = _shader.Locs[(int)ShaderLocationIndex.MatrixNormal];
            _locColor = _shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
            _locEmission = Raylib.GetShaderLocation(_shader, "emission");
            _locUnlit = Raylib.GetShaderLocation(_shader, "unlit");
            _locVertexColor = Raylib.GetShaderLocation(_shader, "useVertexColor");
            // The texture is always in unit 0.
            int unit = 0;
            Rlgl.EnableShader(_shader.Id);
            Rlgl.SetUniform(_shader.Locs[(int)ShaderLocationIndex.MapAlbedo], &unit, (int)ShaderUniformDataType.Int, 1);
            Rlgl.DisableShader();
        }

        public void BeginFrame(SceneLighting? light, Vector3 eye, Vector3 viewDir)
        {
            _light.Set(_shader, light, eye, viewDir);
            Release();
            _lastEmission = _lastUnlit = _lastVertexColor = float.NaN;
            _lastColor = new RlColor(0, 0, 0, 0);
            _colorSet = false;
        }

        private bool _colorSet;

        /// <summary>Draws the mesh, or only its <paramref name="runs"/> of indices (first and count, in pairs) when there are any.</summary>
        public void Draw(GpuResources.GpuMesh gpu, RlColor color, uint texture, float emission, bool unlit, bool vertexColors, in Matrix4x4 world, in Matrix4x4 viewProj,
            ReadOnlySpan<int> runs)
        {
            if (_boundProgram != _shader.Id)
            {
                Rlgl.EnableShader(_shader.Id);
                _boundProgram = _shader.Id;
            }
            if (_boundTexture != texture)
            {
                Rlgl.ActiveTextureSlot(0);
                Rlgl.EnableTexture(texture);
                _boundTexture = texture;
            }
            if (!_colorSet || color.R != _lastColor.R || color.G != _lastColor.G || color.B != _lastColor.B || color.A != _lastColor.A)
            {
                var c = new Vector4(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);
                Rlgl.SetUniform(_locColor, &c, (int)ShaderUniformDataType.Vec4, 1);
                _lastColor = color;
                _colorSet = true;
            }
            Set(_locEmission, emission, ref _lastEmission);
            Set(_locUnlit, unlit ? 1f : 0f, ref _lastUnlit);
            Set(_locVertexColor, vertexColors ? 1f : 0f, ref _lastVertexColor);
            Rlgl.SetUniformMatrix(_locMvp, Matrix4x4.Transpose(world * viewProj));
            Rlgl.SetUniformMatrix(_locModel, Matrix4x4.Transpose(world));
            // The normals' matrix is the inverse's transpose; raylib's matrices are transposed already.
            Rlgl.SetUniformMatrix(_locNormal, world.IsIdentity || !Matrix4x4.Invert(world, out var inv) ? Matrix4x4.Identity : inv);
            Rlgl.EnableVertexArray(gpu.Mesh.VaoId);
            if (runs.IsEmpty) Rlgl.DrawVertexArrayElements(0, gpu.Mesh.TriangleCount * 3, null);
            else GlDraw.Runs(runs);
        }

        /// <summary>Hands the GL state back to raylib's own drawing.</summary>
        public static void Release()
        {
            if (_boundProgram == 0 && _boundTexture == 0) return;
            Rlgl.DisableVertexArray();
            Rlgl.DisableShader();
            _boundProgram = _boundTexture = 0;
        }

        private void Set(int loc, float v, ref float last)
        {
            if (v == last) return;
            last = v;
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
        }
    }

    private static Vector3 Rgb(EngineColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    internal static RlColor Rl(EngineColor c) => new(c.R, c.G, c.B, c.A);
}
