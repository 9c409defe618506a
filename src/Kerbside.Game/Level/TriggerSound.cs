using Kerbside.Engine;

namespace Kerbside.Game.Level;

/// <summary>Plays a clip once, on top of what its source plays, when an object of one tag enters this trigger.</summary>
public abstract class TriggerSound : Behaviour
{
    public AudioClip clp = null!;

    /// <summary>Volume scale on top of the source's own volume.</summary>
    [Range(0, 10)]
    public float volume = 1f;

    /// <summary>The audio source on the same object, taken when created.</summary>
    public AudioSource? audio;

    protected abstract string Tag { get; }

    protected override void Awake() => audio = GetComponent<AudioSource>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(Tag)) audio!.PlayOneShot(clp, volume);
    }
}
