using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Level.Map;

/// <summary>
/// Lamps that stand between the camera and the bus fade to a ghost and come back once the view is
/// clear: the post and the head it holds out over the road together, so a head never hangs solid in
/// the air over a faded post. Each post and head is its own small renderer; a lamp that fades borrows
/// one of a few pairs of transparent materials for as long as it is see-through, so the usual frame
/// draws every lamp with the shared materials.
/// </summary>
public sealed class LampFade : Behaviour
{
    /// <summary>Where the view is from; when unset, the camera drawing the 3D view (the driving or the stop camera).</summary>
    public Transform? viewer;

    /// <summary>What must stay in view; when unset, the driving camera's target.</summary>
    public Transform? target;

    /// <summary>How see-through a post in the way becomes (its alpha).</summary>
    [Range(0, 1)]
    public float fadedAlpha = 0.25f;

    /// <summary>Seconds a post takes to fade out or back in.</summary>
    [Range(0.01, 10)]
    public float seconds = 0.25f;

    /// <summary>Metres around the line of sight within which a post counts as in the way.</summary>
    [Range(0, 10)]
    public float clearance = 0.45f;

    /// <summary>Height over the target's origin the camera looks at (the middle of the bus).</summary>
    public float aimHeight = 1.6f;

    /// <summary>How many posts can be see-through at once; a post found in the way beyond these stays as it is.</summary>
    public const int Slots = 6;

    public const float PostHeight = 5.1f;

    /// <summary>The head's arm: its height on the post and how far it reaches out along the lamp's facing.</summary>
    public const float HeadHeight = 5.0f, HeadReach = 1.5f;

    private Vector3[] _feet = [];
    private MeshRenderer[] _posts = [];
    private MeshRenderer[] _heads = [];
    private Vector3[] _reach = [];
    private float[] _alpha = [];
    private int[] _slotOf = [];
    private readonly int[] _lampIn = new int[Slots];
    private readonly Material[] _fadeMats = new Material[Slots];
    private readonly Material[] _fadeHeads = new Material[Slots];
    private Material? _solid, _solidHead;
    private int _count;
    private int _lookFor;

    /// <summary>The number of posts it looks after.</summary>
    public int Count => _count;

    /// <summary>The alpha post <paramref name="i"/> is drawn with now (1 when solid).</summary>
    public float AlphaOf(int i) => _alpha[i];

    /// <summary>
    /// Takes the lamps to look after: their feet, the way each faces (its head reaches out that way), and
    /// their posts' and heads' renderers, drawn with <paramref name="solid"/> and <paramref name="head"/>.
    /// </summary>
    internal void SetPosts(Vector3[] feet, Vector3[] facing, MeshRenderer[] posts, MeshRenderer[] heads, Material solid, Material head)
    {
        _feet = feet;
        _posts = posts;
        _heads = heads;
        _reach = new Vector3[feet.Length];
        for (int i = 0; i < feet.Length; i++)
        {
            var f = new Vector3(facing[i].X, 0, facing[i].Z);
            _reach[i] = f.LengthSquared() > 1e-9f ? Vector3.Normalize(f) * HeadReach : Vector3.Zero;
        }
        _count = feet.Length;
        _alpha = new float[_count];
        _slotOf = new int[_count];
        Array.Fill(_alpha, 1f);
        Array.Fill(_slotOf, -1);
        Array.Fill(_lampIn, -1);
        _solid = solid;
        _solidHead = head;
        for (int k = 0; k < Slots; k++)
        {
            _fadeMats[k] = FadeOf(solid, $"map_lamp_fade{k}");
            _fadeHeads[k] = FadeOf(head, $"map_lamp_head_fade{k}");
        }
    }

    /// <summary>A see-through copy of a lamp's material.</summary>
    private static Material FadeOf(Material solid, string name)
    {
        // Shared by name across loads: set afresh, a fade cut short by the last level may have left it faint.
        var m = Material.Define(name, _ => { });
        m.Transparent = true;
        m.Color = solid.Color;
        m.MainTexture = solid.MainTexture;
        m.Unlit = solid.Unlit;
        m.VertexColors = solid.VertexColors;
        m.Emission = solid.Emission;
        return m;
    }

    /// <summary>Post <paramref name="i"/> was knocked over: it is solid again and no longer stands where it stood.</summary>
    internal void Fell(int i)
    {
        if (i < 0 || i >= _count) return;
        FreeSlot(i);
        _alpha[i] = 1f;
        // Far below everything: never between the camera and the bus again.
        _feet[i] = new Vector3(_feet[i].X, -1e6f, _feet[i].Z);
    }

    /// <summary>The post every lamp stands on, its foot at the origin: an open box about a dozen triangles.</summary>
    internal static Mesh PostMesh => Post.Value;

    private static readonly Lazy<Mesh> Post = new(() =>
    {
        var mb = new MeshBuilder();
        MapMesh.OpenBox(mb, new Vector3(0, PostHeight * 0.5f, 0), new Vector3(0.14f, PostHeight, 0.14f), Color.Hex("#4A5260"));
        return mb.Build("map_lamp_post");
    });

    protected override void LateUpdate()
    {
        if (_count == 0 || !FindTarget()) return;
        var eyeAt = viewer ?? RenderRegistry.CurrentCamera?.Transform;
        if (eyeAt == null) return;
        var eye = eyeAt.Position;
        var aim = target!.Position + new Vector3(0, aimHeight, 0);
        float step = Time.UnscaledDeltaTime / seconds;
        float near = clearance + HeadReach;
        float minX = MathF.Min(eye.X, aim.X) - near, maxX = MathF.Max(eye.X, aim.X) + near;
        float minZ = MathF.Min(eye.Z, aim.Z) - near, maxZ = MathF.Max(eye.Z, aim.Z) + near;
        for (int i = 0; i < _count; i++)
        {
            var foot = _feet[i];
            bool inWay = foot.X >= minX && foot.X <= maxX && foot.Z >= minZ && foot.Z <= maxZ
                && (SegmentGap(eye, aim, foot, foot + new Vector3(0, PostHeight, 0)) < clearance
                    || SegmentGap(eye, aim, foot + new Vector3(0, HeadHeight, 0), foot + new Vector3(0, HeadHeight, 0) + _reach[i]) < clearance);
            float want = inWay ? fadedAlpha : 1f;
            float a = _alpha[i];
            if (a == want) continue;
            if (a == 1f && !TakeSlot(i)) continue;
            a = want < a ? MathF.Max(want, a - step) : MathF.Min(want, a + step);
            _alpha[i] = a;
            if (a >= 1f) FreeSlot(i);
            else
            {
                byte alpha = (byte)MathF.Round(a * 255f);
                var c = _fadeMats[_slotOf[i]].Color;
                _fadeMats[_slotOf[i]].Color = new Color(c.R, c.G, c.B, alpha);
                var h = _fadeHeads[_slotOf[i]].Color;
                _fadeHeads[_slotOf[i]].Color = new Color(h.R, h.G, h.B, alpha);
            }
        }
    }

    private bool TakeSlot(int lamp)
    {
        for (int k = 0; k < Slots; k++)
        {
            if (_lampIn[k] >= 0) continue;
            _lampIn[k] = lamp;
            _slotOf[lamp] = k;
            _posts[lamp].material = _fadeMats[k];
            _heads[lamp].material = _fadeHeads[k];
            return true;
        }
        return false;
    }

    private void FreeSlot(int lamp)
    {
        int k = _slotOf[lamp];
        if (k < 0) return;
        _lampIn[k] = -1;
        _slotOf[lamp] = -1;
        _posts[lamp].material = _solid;
        _heads[lamp].material = _solidHead;
    }

    /// <summary>Finds the bus by the driving camera when no target is set; looks again only now and then, since the search allocates.</summary>
    private bool FindTarget()
    {
        if (target != null && !target.GameObject.IsDestroyed) return true;
        if (_lookFor-- > 0) return false;
        _lookFor = 60;
        var cams = SceneManager.ComponentsOfType<DriveCamera>();
        if (cams.Count == 0 || cams[0].target == null) return false;
        target = cams[0].target;
        return true;
    }

    /// <summary>The shortest distance between segments p0-p1 and q0-q1.</summary>
    internal static float SegmentGap(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1)
    {
        var d1 = p1 - p0;
        var d2 = q1 - q0;
        var r = p0 - q0;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a < 1e-9f && e < 1e-9f) return r.Length();
        if (a < 1e-9f)
        {
            s = 0;
            t = Math.Clamp(f / e, 0, 1);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e < 1e-9f)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0, 1);
            }
            else
            {
                float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                s = denom > 1e-9f ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                t = (b * s + f) / e;
                if (t < 0)
                {
                    t = 0;
                    s = Math.Clamp(-c / a, 0, 1);
                }
                else if (t > 1)
                {
                    t = 1;
                    s = Math.Clamp((b - c) / a, 0, 1);
                }
            }
        }
        return Vector3.Distance(p0 + d1 * s, q0 + d2 * t);
    }
}
