namespace Kerbside.Engine;

/// <summary>A surface look shared by name for the whole process: code that swaps its texture changes every user.</summary>
public sealed class Material
{
    private static readonly Dictionary<string, Material> Registry = new(StringComparer.Ordinal);

    private Material(string name) => Name = name;

    public string Name { get; }
    public Color Color { get; set; } = Color.White;
    public Texture2D? MainTexture { get; set; }

    /// <summary>Unlit surfaces ignore the sun (sky, lamps, UI-like signs).</summary>
    public bool Unlit { get; set; }

    /// <summary>Multiply the vertex colours of the mesh in.</summary>
    public bool VertexColors { get; set; } = true;

    /// <summary>Drawn after opaque surfaces, with alpha blending.</summary>
    public bool Transparent { get; set; }

    /// <summary>Glows at night (lamp heads, lit windows).</summary>
    public float Emission { get; set; }

    /// <summary>The process-wide material of this name, set up as registered (or white) on first use.</summary>
    public static Material Get(string name)
    {
        lock (Registry)
        {
            if (!Registry.TryGetValue(name, out var m))
            {
                Registry[name] = m = new Material(name);
                Assets.MaterialSetup(name)?.Invoke(m);
            }
            return m;
        }
    }

    /// <summary>True for a material in use or registered by code.</summary>
    public static bool Exists(string name)
    {
        lock (Registry) return Registry.ContainsKey(name) || Assets.HasMaterial(name);
    }

    /// <summary>Defines a material unless one of this name already exists; an existing one keeps its state.</summary>
    public static Material Define(string name, Action<Material> setup)
    {
        lock (Registry)
        {
            if (Registry.TryGetValue(name, out var m)) return m;
            m = new Material(name);
            setup(m);
            Registry[name] = m;
            return m;
        }
    }

    static Material() => ProcessState.Join(ResetAll);

    private static void ResetAll()
    {
        lock (Registry) Registry.Clear();
    }

    public override string ToString() => Name;
}
