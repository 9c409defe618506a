using System.Buffers.Binary;
using System.Numerics;
using Kerbside.Game.Level.Play;
using Kerbside.Game.State;
using Kerbside.Kits.Vehicles;

namespace Kerbside.Game.Level;

/// <summary>
/// A run of a level as it can be played again: the game time of every frame from the level's first
/// to its complete panel, and the bus's input at every physics step. The level is deterministic, so
/// that input over those frames drives it the same way again, traffic, stops and all. It keeps the
/// content it was recorded with, where the fixed steps stood at the start, and how the run went.
/// </summary>
public sealed class RunTape
{
    /// <summary>The most frames a tape holds: a quarter of an hour at 240 frames a second.</summary>
    public const int MaxFrames = 15 * 60 * 240;

    /// <summary>The most steps: a quarter of an hour of them.</summary>
    public const int MaxSteps = 15 * 60 * 60;

    public const int Version = 1;
    private const uint Magic = 0x4C50524B; // "KRPL"
    private const int HeaderBytes = 96;
    private const int StepBytes = 17;

    private float[] _frames;
    private VehicleInput[] _steps;

    public RunTape(int frames = 1024, int steps = 1024)
    {
        _frames = new float[Math.Clamp(frames, 1, MaxFrames)];
        _steps = new VehicleInput[Math.Clamp(steps, 1, MaxSteps)];
    }

    public int Level { get; set; }

    /// <summary>The bus's paint, as the menu chose it.</summary>
    public int Paint { get; set; }

    public byte[] Content { get; set; } = [];

    /// <summary>Game time not yet stepped when the level's first frame began.</summary>
    public double StartRemainder { get; set; }

    public int Frames { get; private set; }
    public int Steps { get; private set; }

    /// <summary>True when the run outgrew a tape: it is not kept.</summary>
    public bool Overflowed { get; private set; }

    /// <summary>How the run went, as its finish rated it (no new bests: a kept run beats nothing).</summary>
    public RunResult Result { get; set; }

    /// <summary>Where the bus stood at the end.</summary>
    public Vector3 End { get; set; }

    public float Frame(int i) => i >= 0 && i < Frames ? _frames[i] : 0;

    public VehicleInput Step(int i) => i >= 0 && i < Steps ? _steps[i] : default;

    /// <summary>Game seconds the tape runs.</summary>
    public double Duration
    {
        get
        {
            double t = 0;
            for (int i = 0; i < Frames; i++) t += _frames[i];
            return t;
        }
    }

    /// <summary>Keeps one frame's game time; a tape grows as it must, up to its most.</summary>
    public void AddFrame(float gameDt)
    {
        if (Frames == _frames.Length && !Grow(ref _frames, MaxFrames)) return;
        _frames[Frames++] = gameDt;
    }

    public void AddStep(in VehicleInput input)
    {
        if (Steps == _steps.Length && !Grow(ref _steps, MaxSteps)) return;
        _steps[Steps++] = input;
    }

    private bool Grow<T>(ref T[] items, int most)
    {
        if (items.Length >= most)
        {
            Overflowed = true;
            return false;
        }
        Array.Resize(ref items, (int)Math.Min(most, items.Length * 2L));
        return true;
    }

    /// <summary>
    /// The file: a header (mark, version, content, level, paint, the start's remainder, the counts,
    /// how the run went, where it ended), the frames and steps packed with deflate (each value as its
    /// difference in bits from the one before, which packs a steady foot on a pedal to almost nothing),
    /// and a check over everything before it.
    /// </summary>
    public byte[] Write()
    {
        var raw = new byte[Frames * 4 + Steps * StepBytes];
        var w = raw.AsSpan();
        int o = 0, prev = 0;
        for (int i = 0; i < Frames; i++, o += 4)
        {
            int bits = BitConverter.SingleToInt32Bits(_frames[i]);
            BinaryPrimitives.WriteInt32LittleEndian(w[o..], bits ^ prev);
            prev = bits;
        }
        int pt = 0, pb = 0, ps = 0, pr = 0;
        for (int i = 0; i < Steps; i++, o += StepBytes)
        {
            var s = _steps[i];
            int t = BitConverter.SingleToInt32Bits(s.Throttle), b = BitConverter.SingleToInt32Bits(s.Brake);
            int st = BitConverter.SingleToInt32Bits(s.Steer), r = BitConverter.SingleToInt32Bits(s.SteerRate);
            BinaryPrimitives.WriteInt32LittleEndian(w[o..], t ^ pt);
            BinaryPrimitives.WriteInt32LittleEndian(w[(o + 4)..], b ^ pb);
            BinaryPrimitives.WriteInt32LittleEndian(w[(o + 8)..], st ^ ps);
            BinaryPrimitives.WriteInt32LittleEndian(w[(o + 12)..], r ^ pr);
            w[o + 16] = s.Handbrake ? (byte)1 : (byte)0;
            (pt, pb, ps, pr) = (t, b, st, r);
        }
        var body = RunPacking.Pack(raw);
        var file = new byte[HeaderBytes + body.Length + 4];
        var f = file.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(f, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(f[4..], Version);
        Content.AsSpan(0, Math.Min(Content.Length, ContentVersion.Length)).CopyTo(f[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(f[40..], Level);
        BinaryPrimitives.WriteInt32LittleEndian(f[44..], Paint);
        BinaryPrimitives.WriteDoubleLittleEndian(f[48..], StartRemainder);
        BinaryPrimitives.WriteInt32LittleEndian(f[56..], Frames);
        BinaryPrimitives.WriteInt32LittleEndian(f[60..], Steps);
        var r0 = Result;
        BinaryPrimitives.WriteSingleLittleEndian(f[64..], r0.TimeLeft);
        BinaryPrimitives.WriteSingleLittleEndian(f[68..], r0.Limit);
        BinaryPrimitives.WriteInt32LittleEndian(f[72..], r0.Hits);
        BinaryPrimitives.WriteSingleLittleEndian(f[76..], r0.Comfort);
        BinaryPrimitives.WriteInt32LittleEndian(f[80..], r0.Stars);
        BinaryPrimitives.WriteSingleLittleEndian(f[84..], End.X);
        BinaryPrimitives.WriteSingleLittleEndian(f[88..], End.Y);
        BinaryPrimitives.WriteSingleLittleEndian(f[92..], End.Z);
        body.CopyTo(f[HeaderBytes..]);
        BinaryPrimitives.WriteUInt32LittleEndian(f[^4..], RunPacking.Check(f[..^4]));
        return file;
    }

    /// <summary>
    /// A tape read back, or null with what was wrong. A file from anywhere is taken as untrusted:
    /// every count, size and value is bounded before it is used, and a tape of other content is
    /// refused as such (<see cref="RunTapeProblem.OtherContent"/>) rather than played wrongly.
    /// </summary>
    public static RunTape? Read(ReadOnlySpan<byte> file, ReadOnlySpan<byte> content, out RunTapeProblem kind, out string problem)
    {
        kind = RunTapeProblem.Damaged;
        problem = "";
        if (file.Length < HeaderBytes + 4) return Fail("it is too short to be a replay", RunTapeProblem.NotATape, out kind, out problem);
        if (BinaryPrimitives.ReadUInt32LittleEndian(file) != Magic) return Fail("it is not a replay of this game", RunTapeProblem.NotATape, out kind, out problem);
        int version = BinaryPrimitives.ReadInt32LittleEndian(file[4..]);
        if (version != Version)
            return Fail($"it is a replay of format {version}, made by another version of the game (this one plays format {Version})", RunTapeProblem.OtherFormat, out kind, out problem);
        if (BinaryPrimitives.ReadUInt32LittleEndian(file[^4..]) != RunPacking.Check(file[..^4])) return Fail("its check does not match: the file is damaged", RunTapeProblem.Damaged, out kind, out problem);
        var recorded = file.Slice(8, ContentVersion.Length);
        if (!recorded.SequenceEqual(content))
            return Fail($"it was recorded with another version of the game's content (content {ContentVersion.Short(recorded)}; this game has {ContentVersion.Short(content)}, as --version says), where its input would drive the level differently",
                RunTapeProblem.OtherContent, out kind, out problem);

        int level = BinaryPrimitives.ReadInt32LittleEndian(file[40..]);
        int paint = BinaryPrimitives.ReadInt32LittleEndian(file[44..]);
        double remainder = BinaryPrimitives.ReadDoubleLittleEndian(file[48..]);
        int frames = BinaryPrimitives.ReadInt32LittleEndian(file[56..]);
        int steps = BinaryPrimitives.ReadInt32LittleEndian(file[60..]);
        float left = BinaryPrimitives.ReadSingleLittleEndian(file[64..]);
        float limit = BinaryPrimitives.ReadSingleLittleEndian(file[68..]);
        int hits = BinaryPrimitives.ReadInt32LittleEndian(file[72..]);
        float comfort = BinaryPrimitives.ReadSingleLittleEndian(file[76..]);
        int stars = BinaryPrimitives.ReadInt32LittleEndian(file[80..]);
        var end = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(file[84..]), BinaryPrimitives.ReadSingleLittleEndian(file[88..]), BinaryPrimitives.ReadSingleLittleEndian(file[92..]));
        if (level < 1 || level > Campaign.LevelCount) return Fail($"it claims level {level}, not one of 1 to {Campaign.LevelCount}", RunTapeProblem.Damaged, out kind, out problem);
        if (paint < 0 || paint > 3) return Fail($"it claims paint {paint}", RunTapeProblem.Damaged, out kind, out problem);
        if (!(remainder >= 0 && remainder <= Kerbside.Engine.Time.FixedDeltaTime)) return Fail("its start does not fall within a step", RunTapeProblem.Damaged, out kind, out problem);
        if (frames < 1 || frames > MaxFrames) return Fail($"it claims {frames} frames (1 to {MaxFrames})", RunTapeProblem.Damaged, out kind, out problem);
        if (steps < 0 || steps > MaxSteps) return Fail($"it claims {steps} steps (0 to {MaxSteps})", RunTapeProblem.Damaged, out kind, out problem);
        if (!float.IsFinite(left) || !(limit >= 0 && limit <= 1e6f) || hits < 0 || hits > 1000 || !(comfort >= 0 && comfort <= 100) || stars < 1 || stars > Stars.Most)
            return Fail("how it went does not read as a finish", RunTapeProblem.Damaged, out kind, out problem);
        if (!float.IsFinite(end.X) || !float.IsFinite(end.Y) || !float.IsFinite(end.Z)) return Fail("where it ended does not read", RunTapeProblem.Damaged, out kind, out problem);

        long rawLength = frames * 4L + steps * (long)StepBytes;
        var raw = new byte[rawLength];
        if (!RunPacking.Unpack(file[HeaderBytes..^4], raw, out int got, out bool more, out var error))
            return Fail($"its input does not unpack ({error})", RunTapeProblem.Damaged, out kind, out problem);
        if (got != raw.Length) return Fail($"it holds {got} of its {raw.Length} bytes of input", RunTapeProblem.Damaged, out kind, out problem);
        // Anything packed beyond what the header counts is not this tape.
        if (more) return Fail("it holds more input than it claims", RunTapeProblem.Damaged, out kind, out problem);

        var tape = new RunTape(frames, Math.Max(1, steps))
        {
            Level = level,
            Paint = paint,
            Content = recorded.ToArray(),
            StartRemainder = remainder,
            Result = new RunResult(level, left, limit, hits, comfort, stars, false, false, LevelComplete.Reward),
            End = end,
        };
        var span = raw.AsSpan();
        int o = 0, prev = 0;
        for (int i = 0; i < frames; i++, o += 4)
        {
            prev ^= BinaryPrimitives.ReadInt32LittleEndian(span[o..]);
            float dt = BitConverter.Int32BitsToSingle(prev);
            if (!(dt >= 0 && dt <= Kerbside.Engine.Time.MaxFrameTime)) return Fail($"frame {i + 1} lasts {dt} s of game time", RunTapeProblem.Damaged, out kind, out problem);
            tape.AddFrame(dt);
        }
        int pt = 0, pb = 0, ps = 0, pr = 0;
        for (int i = 0; i < steps; i++, o += StepBytes)
        {
            pt ^= BinaryPrimitives.ReadInt32LittleEndian(span[o..]);
            pb ^= BinaryPrimitives.ReadInt32LittleEndian(span[(o + 4)..]);
            ps ^= BinaryPrimitives.ReadInt32LittleEndian(span[(o + 8)..]);
            pr ^= BinaryPrimitives.ReadInt32LittleEndian(span[(o + 12)..]);
            var s = new VehicleInput
            {
                Throttle = BitConverter.Int32BitsToSingle(pt),
                Brake = BitConverter.Int32BitsToSingle(pb),
                Steer = BitConverter.Int32BitsToSingle(ps),
                SteerRate = BitConverter.Int32BitsToSingle(pr),
                Handbrake = span[o + 16] != 0,
            };
            if (span[o + 16] > 1 || !(s.Throttle >= 0 && s.Throttle <= 1) || !(s.Brake >= 0 && s.Brake <= 1) || !(s.Steer >= -1 && s.Steer <= 1) ||
                !(s.SteerRate >= 0 && s.SteerRate <= 1000))
                return Fail($"step {i + 1}'s input is out of range", RunTapeProblem.Damaged, out kind, out problem);
            tape.AddStep(s);
        }
        kind = RunTapeProblem.None;
        return tape;
    }

    private static RunTape? Fail(string why, RunTapeProblem what, out RunTapeProblem kind, out string problem)
    {
        kind = what;
        problem = why;
        return null;
    }
}
