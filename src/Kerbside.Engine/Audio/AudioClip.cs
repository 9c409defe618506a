/*
 * Carries a generated sound to the audio device, holding the caller's sample array itself, not a
 * copy.
 */
namespace Kerbside.Engine;

/// <summary>A sound generated in code: mono samples from -1 to 1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    /// <summary>
    /// In seconds: 22050 samples at 44100 give 0.5, the cast keeping the fraction.
    /// </summary>
    public float Length => Samples.Length / (float)SampleRate;
    public object? BackendHandle { get; set; }
    public override string ToString() => Name;
}
