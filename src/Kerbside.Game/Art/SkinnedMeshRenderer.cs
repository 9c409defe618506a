using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Art;

/// <summary>
/// A low-poly person: plain look fields, and a pose worked out here from them and from the
/// <see cref="Animator"/> on its object or the nearest one above it (legs swing from the hips and arms from the shoulders, knees bend
/// through a stride), so every backend draws the same figure. The origin is on the ground between the
/// feet (for a seated figure, on the floor under its hips), facing +Z. Scene files know it by this name.
/// </summary>
public sealed class SkinnedMeshRenderer : FigureRenderer
{
    /// <summary>How a figure wears its hair; under a <see cref="HairStyle.Cap"/> the hair colour is the cap's.</summary>
    public enum HairStyle
    {
        Short,
        Long,
        Bun,
        Bald,
        Cap,
    }

    /// <summary>What a figure carries.</summary>
    public enum BagKind
    {
        None,
        Shoulder,
        Backpack,
    }

    /// <summary>The unit box and the low-poly head every figure is built of.</summary>
    public static readonly Mesh BoxMesh = new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.White).Build("figure box");
    public static readonly Mesh HeadMesh = new MeshBuilder().Sphere(Vector3.Zero, 0.5f, 6, 4, Color.White).Build("figure head");

    public Color shirt = Color.Hex("#3A7CA5");
    public Color trousers = Color.Hex("#2B2D42");
    public Color skin = Color.Hex("#E0AC69");
    public Color hair = Color.Hex("#3B2A20");
    public Color shoes = Color.Hex("#2A2522");
    public Color bagColor = Color.Hex("#4A3B2F");

    /// <summary>Standing height in metres: about 1.1 for a child, up to 2 for a tall adult.</summary>
    [Range(0.1, 10)]
    public float height = 1.75f;

    /// <summary>Breadth of the body and limbs: 1 is average, 0.8 slight, 1.4 broad.</summary>
    [Range(0.1, 10)]
    public float girth = 1f;

    public HairStyle hairStyle;
    public BagKind bag;

    /// <summary>Sitting: thighs forward, knees bent, hips at seat height above the origin; the walk is ignored.</summary>
    public bool seated;

    /// <summary>The walk cycle phase of the animator on its object or the nearest above (the walker it sits under), 0 when it stands.</summary>
    public float Phase => (_animator ??= GameObject.GetComponentInParent<Animator>())?.Phase ?? 0f;

    private Animator? _animator;

    /// <summary>Height of the hips above the origin when seated, for a figure of <see cref="ModelHeight"/>: its lower leg and shoe.</summary>
    public const float SeatHeight = 0.46f;

    /// <summary>The height the parts are laid out for (the crown of the head); other heights scale them.</summary>
    public const float ModelHeight = 1.835f;

    /// <summary>Around the body at hip height, wide enough for a stride and outstretched arms.</summary>
    public override (Vector3 Center, float Radius) LocalBounds => (new Vector3(0, 0.9f, 0), 1.2f * (MathF.Max(0.1f, height) / 1.75f));

    /// <summary>
    /// Fills <paramref name="into"/> (at least <see cref="MaxParts"/> long) with the figure's parts posed
    /// in the world, and returns how many. Sizes are those of a person whose crown is at
    /// <see cref="ModelHeight"/>, scaled to the height; girth
    /// widens the body and limbs without moving the joints up or down.
    /// </summary>
    public override int Pose(Span<Part> into)
    {
        var root = Transform.WorldMatrix;
        float h = Math.Clamp(height, 0.5f, 2.5f);
        // The parts are laid out for a figure whose crown is at ModelHeight.
        float s = h / ModelHeight;
        float g = Math.Clamp(girth, 0.6f, 1.6f);
        // A child's head is large for its height; it grows downwards, so the crown stays at the height.
        float hs = h < 1.75f ? MathF.Pow(1.75f / h, 0.4f) : 1;
        float phase = seated ? 0 : Phase;
        float swing = MathF.Sin(phase);
        float bob = phase == 0 ? 0 : MathF.Abs(MathF.Cos(phase)) * 0.03f;
        var body = Matrix4x4.CreateScale(s) * Matrix4x4.CreateTranslation(0, bob * s, 0) * root;
        float hipY = seated ? SeatHeight : 0.92f;
        // Above the hips: sitting lowers it to the seat and leans it back a little.
        var upper = seated
            ? Matrix4x4.CreateTranslation(0, -0.92f, 0) * Matrix4x4.CreateRotationX(-0.08f) * Matrix4x4.CreateTranslation(0, SeatHeight, 0) * body
            : body;
        int n = 0;
        void Add(Span<Part> parts, Mesh mesh, Color c, in Matrix4x4 m)
        {
            parts[n].Mesh = mesh;
            parts[n].Color = c;
            parts[n].World = m;
            n++;
        }

        for (int side = -1; side <= 1; side += 2)
        {
            float thigh = seated ? -MathF.PI / 2 : swing * 0.5f * side;
            // The knee bends as the leg swings back, so the foot lifts instead of sliding.
            float knee = seated ? MathF.PI / 2 : 1.1f * MathF.Max(0, thigh);
            var hip = Matrix4x4.CreateRotationX(thigh) * Matrix4x4.CreateTranslation(0.1f * g * side, hipY, 0) * body;
            Add(into, BoxMesh, trousers, Matrix4x4.CreateScale(0.15f * g, 0.46f, 0.17f * g) * Matrix4x4.CreateTranslation(0, -0.23f, 0) * hip);
            var shin = Matrix4x4.CreateRotationX(knee) * Matrix4x4.CreateTranslation(0, -0.46f, 0) * hip;
            Add(into, BoxMesh, trousers, Matrix4x4.CreateScale(0.13f * g, 0.41f, 0.15f * g) * Matrix4x4.CreateTranslation(0, -0.2f, 0) * shin);
            Add(into, BoxMesh, shoes, Matrix4x4.CreateScale(0.14f * g, 0.08f, 0.26f) * Matrix4x4.CreateTranslation(0, -0.42f, 0.04f) * shin);
        }
        Add(into, BoxMesh, trousers, Matrix4x4.CreateScale(0.36f * g, 0.18f, 0.22f * g) * Matrix4x4.CreateTranslation(0, 0.93f, 0) * upper);
        Add(into, BoxMesh, shirt, Matrix4x4.CreateScale(0.42f * g, 0.58f, 0.24f * g) * Matrix4x4.CreateTranslation(0, 1.23f, 0) * upper);
        Add(into, BoxMesh, skin, Matrix4x4.CreateScale(0.1f, 0.08f, 0.1f) * Matrix4x4.CreateTranslation(0, 1.55f, 0) * upper);
        for (int side = -1; side <= 1; side += 2)
        {
            // Arms swing against the legs; seated, they reach forward to the lap.
            float arm = seated ? -0.55f : -swing * 0.45f * side;
            var shoulder = Matrix4x4.CreateRotationX(arm) * Matrix4x4.CreateTranslation((0.21f * g + 0.06f) * side, 1.48f, 0) * upper;
            Add(into, BoxMesh, shirt, Matrix4x4.CreateScale(0.11f * MathF.Sqrt(g), 0.46f, 0.12f * MathF.Sqrt(g)) * Matrix4x4.CreateTranslation(0, -0.21f, 0) * shoulder);
            Add(into, BoxMesh, skin, Matrix4x4.CreateScale(0.09f, 0.16f, 0.1f) * Matrix4x4.CreateTranslation(0, -0.52f, 0) * shoulder);
        }
        float headY = 1.71f - (hs - 1) * 0.125f;
        Add(into, HeadMesh, skin, Matrix4x4.CreateScale(0.22f * hs, 0.25f * hs, 0.23f * hs) * Matrix4x4.CreateTranslation(0, headY, 0) * upper);
        // Hair over the crown and the back of the head, so the figure shows which way it faces.
        switch (hairStyle)
        {
            case HairStyle.Cap:
                Add(into, HeadMesh, hair, Matrix4x4.CreateScale(0.24f * hs, 0.16f * hs, 0.24f * hs) * Matrix4x4.CreateTranslation(0, headY + 0.075f * hs, -0.005f) * upper);
                Add(into, BoxMesh, hair, Matrix4x4.CreateScale(0.2f * hs, 0.025f, 0.14f * hs) * Matrix4x4.CreateTranslation(0, headY + 0.05f * hs, 0.14f * hs) * upper);
                break;
            case HairStyle.Bald:
                break;
            default:
                Add(into, HeadMesh, hair, Matrix4x4.CreateScale(0.235f * hs, 0.2f * hs, 0.23f * hs) * Matrix4x4.CreateTranslation(0, headY + 0.06f * hs, -0.025f * hs) * upper);
                if (hairStyle == HairStyle.Long)
                    Add(into, BoxMesh, hair, Matrix4x4.CreateScale(0.23f * hs, 0.32f, 0.09f) * Matrix4x4.CreateTranslation(0, headY - 0.12f, -0.085f * hs) * upper);
                else if (hairStyle == HairStyle.Bun)
                    Add(into, BoxMesh, hair, Matrix4x4.CreateScale(0.1f, 0.1f, 0.1f) * Matrix4x4.CreateTranslation(0, headY + 0.1f * hs, -0.12f * hs) * upper);
                break;
        }
        if (bag == BagKind.Backpack)
            Add(into, BoxMesh, bagColor, Matrix4x4.CreateScale(0.32f * g, 0.42f, 0.16f) * Matrix4x4.CreateTranslation(0, 1.26f, -(0.12f * g + 0.08f)) * upper);
        else if (bag == BagKind.Shoulder)
            Add(into, BoxMesh, bagColor, Matrix4x4.CreateScale(0.09f, 0.26f, 0.3f) * Matrix4x4.CreateTranslation(-(0.21f * g + 0.17f), 1.0f, 0.02f) * upper);
        return n;
    }
}
