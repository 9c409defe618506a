using Kerbside.Engine;
using Bag = Kerbside.Game.Art.SkinnedMeshRenderer.BagKind;
using Hair = Kerbside.Game.Art.SkinnedMeshRenderer.HairStyle;

namespace Kerbside.Game.Art;

/// <summary>
/// Picks a person's look from <see cref="seed"/> when it wakes and sets it on the figure beside it (one is
/// added when there is none): a build from child to tall and broad, a skin tone, hair, clothes and
/// sometimes a bag. The same seed always gives the same person, so a level places a crowd with one seed
/// each. A walking figure's steps go with its build: children step faster. Whether it sits is left as
/// the figure has it.
/// </summary>
public sealed class PassengerLook : Behaviour
{
    public int seed;

    private static readonly Color[] Skins = Hexes("#F3D0B5", "#E8B98F", "#D39A6A", "#B87A4B", "#8D5A36", "#5E3B24");
    private static readonly Color[] Hairs = Hexes("#1E1A17", "#3B2A20", "#6A4A2E", "#A8743F", "#D8B46A", "#8C3A1E");
    private static readonly Color[] Greys = Hexes("#B5B1AB", "#D9D6D0", "#8F8A84");
    private static readonly Color[] Shirts = Hexes("#3A7CA5", "#C8553D", "#EDEBE4", "#2E8B57", "#7D4E9E", "#C9872C", "#D45D79", "#2B3A55", "#8E959C", "#9E2B25", "#4FA3A5", "#E48A3C");
    private static readonly Color[] Trousers = Hexes("#2B2D42", "#3E3A36", "#4F6A8A", "#BBA98A", "#1F1F22", "#6B4E3D", "#55605A");
    private static readonly Color[] Caps = Hexes("#C8102E", "#1F5AA6", "#2B2D42", "#3F7D4E", "#EDEBE4");
    private static readonly Color[] Bags = Hexes("#4A3B2F", "#2B3A55", "#7A2E2E", "#3F4A3A", "#C2A27A", "#1F1F22");
    private static readonly Color[] Shoes = Hexes("#2A2522", "#1B1B1E", "#5A4030", "#E8E6E0");

    protected override void Awake()
    {
        var figure = GetComponent<SkinnedMeshRenderer>() ?? GameObject.AddComponent<SkinnedMeshRenderer>();
        Apply(figure, seed);
        if (GetComponent<Animator>() is { } walk) walk.speed = 1.8f * MathF.Sqrt(1.75f / figure.height);
    }

    /// <summary>Sets every look field of a figure from a seed; the seated flag is left alone.</summary>
    public static void Apply(SkinnedMeshRenderer f, int seed)
    {
        var r = new Dice(seed);
        float age = r.Next();
        bool child = age < 0.14f, old = age > 0.86f;
        if (child)
        {
            f.height = r.Range(1.05f, 1.45f);
            f.girth = r.Range(0.82f, 0.95f);
        }
        else
        {
            f.height = r.Range(1.56f, 1.96f);
            // Broad builds run more often with height, but any build can come with any height.
            f.girth = Math.Clamp(r.Range(0.84f, 1.22f) + (f.height - 1.75f) * 0.5f + (r.Next() < 0.15f ? 0.16f : 0), 0.8f, 1.4f);
        }
        f.skin = r.Pick(Skins);
        f.hairStyle = r.Next() switch
        {
            < 0.38f => Hair.Short,
            < 0.64f => Hair.Long,
            < 0.76f => Hair.Bun,
            < 0.86f => child ? Hair.Short : Hair.Bald,
            _ => Hair.Cap,
        };
        f.hair = f.hairStyle == Hair.Cap ? r.Pick(Caps) : old ? r.Pick(Greys) : r.Pick(Hairs);
        f.shirt = r.Pick(Shirts);
        do f.trousers = r.Pick(Trousers);
        while (f.trousers == f.shirt);
        f.shoes = r.Pick(Shoes);
        f.bag = r.Next() switch
        {
            < 0.55f => Bag.None,
            < 0.78f => Bag.Shoulder,
            _ => Bag.Backpack,
        };
        f.bagColor = r.Pick(Bags);
    }

    private static Color[] Hexes(params string[] hex)
    {
        var c = new Color[hex.Length];
        for (int i = 0; i < hex.Length; i++) c[i] = Color.Hex(hex[i]);
        return c;
    }

    /// <summary>A small generator whose sequence depends only on its seed (neighbouring seeds start far apart).</summary>
    private struct Dice(int seed)
    {
        private ulong _state = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;

        public float Next()
        {
            _state += 0x9E3779B97F4A7C15UL;
            ulong z = _state;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            z ^= z >> 31;
            return (z >> 40) / (float)(1UL << 24);
        }

        public float Range(float a, float b) => a + (b - a) * Next();

        public Color Pick(Color[] from) => from[Math.Min(from.Length - 1, (int)(Next() * from.Length))];
    }
}
