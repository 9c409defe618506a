using System.Buffers.Binary;
using System.Numerics;

namespace Kerbside.Game.Level;

/// <summary>
/// A recorded drive: the bus's pose at every fixed step from the level's first step to its finish.
/// Positions are kept to the millimetre and rotations as the three small parts of a unit quaternion
/// (the fourth follows from them), so a run of several minutes stays small.
/// </summary>
public sealed class GhostRun
{
    /// <summary>The longest run kept: a quarter of an hour of steps.</summary>
    public const int MaxSteps = 15 * 60 * 60;

    private const uint Magic = 0x4F48474B; // "KGHO"
    public const int Version = 1;
    private const int HeaderBytes = 16;

    private readonly int[] _pos;
    private readonly short[] _rot;

    public GhostRun(int capacity)
    {
        _pos = new int[capacity * 3];
        _rot = new short[capacity * 3];
    }

    public int Steps { get; private set; }
    public int Level { get; set; }
    public int Capacity => _pos.Length / 3;
    public bool Full => Steps >= Capacity;

    /// <summary>Keeps one step's pose; a full run keeps no more.</summary>
    public void Add(Vector3 position, Quaternion rotation)
    {
        if (Full) return;
        int i = Steps * 3;
        _pos[i] = Mm(position.X);
        _pos[i + 1] = Mm(position.Y);
        _pos[i + 2] = Mm(position.Z);
        var q = Quaternion.Normalize(rotation);
        if (q.W < 0) q = -q;
        _rot[i] = Unit(q.X);
        _rot[i + 1] = Unit(q.Y);
        _rot[i + 2] = Unit(q.Z);
        Steps++;
    }

    public Vector3 Position(int step)
    {
        int i = Math.Clamp(step, 0, Steps - 1) * 3;
        return new Vector3(_pos[i], _pos[i + 1], _pos[i + 2]) * 0.001f;
    }

    public Quaternion Rotation(int step)
    {
        int i = Math.Clamp(step, 0, Steps - 1) * 3;
        float x = _rot[i] / 32767f, y = _rot[i + 1] / 32767f, z = _rot[i + 2] / 32767f;
        return Quaternion.Normalize(new Quaternion(x, y, z, MathF.Sqrt(MathF.Max(0, 1 - x * x - y * y - z * z))));
    }

    private static int Mm(float metres) => (int)MathF.Round(Math.Clamp(metres, -1e6f, 1e6f) * 1000f);

    private static short Unit(float v) => (short)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);

    /// <summary>
    /// The file: a header (mark, version, level, steps), the poses as step-to-step differences packed
    /// with deflate, and a check over everything before it.
    /// </summary>
    public byte[] Write()
    {
        var raw = new byte[Steps * 18];
        int prevX = 0, prevY = 0, prevZ = 0;
        for (int s = 0, o = 0; s < Steps; s++)
        {
            int i = s * 3;
            BinaryPrimitives.WriteInt32LittleEndian(raw.AsSpan(o), _pos[i] - prevX);
            BinaryPrimitives.WriteInt32LittleEndian(raw.AsSpan(o + 4), _pos[i + 1] - prevY);
            BinaryPrimitives.WriteInt32LittleEndian(raw.AsSpan(o + 8), _pos[i + 2] - prevZ);
            BinaryPrimitives.WriteInt16LittleEndian(raw.AsSpan(o + 12), _rot[i]);
            BinaryPrimitives.WriteInt16LittleEndian(raw.AsSpan(o + 14), _rot[i + 1]);
            BinaryPrimitives.WriteInt16LittleEndian(raw.AsSpan(o + 16), _rot[i + 2]);
            (prevX, prevY, prevZ) = (_pos[i], _pos[i + 1], _pos[i + 2]);
            o += 18;
        }
        var body = RunPacking.Pack(raw);
        var file = new byte[HeaderBytes + body.Length + 4];
        var f = file.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(f, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(f[4..], Version);
        BinaryPrimitives.WriteInt32LittleEndian(f[8..], Level);
        BinaryPrimitives.WriteInt32LittleEndian(f[12..], Steps);
        body.CopyTo(f[HeaderBytes..]);
        BinaryPrimitives.WriteUInt32LittleEndian(f[^4..], RunPacking.Check(f[..^4]));
        return file;
    }

    /// <summary>A run read back, or null with the reason when the bytes are not a whole run of this version for this level.</summary>
    public static GhostRun? Read(ReadOnlySpan<byte> file, int level, out string? problem)
    {
        problem = null;
        if (file.Length < HeaderBytes + 4) return Fail("it is too short to be a ghost run", out problem);
        if (BinaryPrimitives.ReadUInt32LittleEndian(file) != Magic) return Fail("it does not start as a ghost run does", out problem);
        int version = BinaryPrimitives.ReadInt32LittleEndian(file[4..]);
        if (version != Version) return Fail($"it is version {version}, not {Version}", out problem);
        if (BinaryPrimitives.ReadUInt32LittleEndian(file[^4..]) != RunPacking.Check(file[..^4])) return Fail("its check does not match: the file is damaged", out problem);
        int fileLevel = BinaryPrimitives.ReadInt32LittleEndian(file[8..]);
        if (fileLevel != level) return Fail($"it holds level {fileLevel}, not {level}", out problem);
        int steps = BinaryPrimitives.ReadInt32LittleEndian(file[12..]);
        if (steps < 1 || steps > MaxSteps) return Fail($"it claims {steps} steps", out problem);
        var raw = new byte[steps * 18];
        if (!RunPacking.Unpack(file[HeaderBytes..^4], raw, out int got, out _, out var error)) return Fail($"its poses do not unpack ({error})", out problem);
        if (got != raw.Length) return Fail($"it holds {got / 18} of its {steps} steps", out problem);
        var run = new GhostRun(steps) { Level = level };
        int x = 0, y = 0, zz = 0;
        for (int s = 0, o = 0; s < steps; s++, o += 18)
        {
            x += BinaryPrimitives.ReadInt32LittleEndian(raw.AsSpan(o));
            y += BinaryPrimitives.ReadInt32LittleEndian(raw.AsSpan(o + 4));
            zz += BinaryPrimitives.ReadInt32LittleEndian(raw.AsSpan(o + 8));
            int i = s * 3;
            run._pos[i] = x;
            run._pos[i + 1] = y;
            run._pos[i + 2] = zz;
            run._rot[i] = BinaryPrimitives.ReadInt16LittleEndian(raw.AsSpan(o + 12));
            run._rot[i + 1] = BinaryPrimitives.ReadInt16LittleEndian(raw.AsSpan(o + 14));
            run._rot[i + 2] = BinaryPrimitives.ReadInt16LittleEndian(raw.AsSpan(o + 16));
        }
        run.Steps = steps;
        return run;
    }

    private static GhostRun? Fail(string why, out string? problem)
    {
        problem = why;
        return null;
    }

}
