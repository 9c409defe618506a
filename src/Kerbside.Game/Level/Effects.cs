using Kerbside.Engine;

namespace Kerbside.Game;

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

/// <summary>Plays a clip when an object tagged "check" enters this trigger.</summary>
public sealed class Playsound : TriggerSound
{
    protected override string Tag => "check";
}

/// <summary>Plays a clip when the bus (tagged "Player") enters this trigger.</summary>
public sealed class Playsound1 : TriggerSound
{
    protected override string Tag => "Player";
}

/// <summary>The guide arrow: every frame it turns to face the object tagged "check".</summary>
public sealed class NewBehaviourScript : Behaviour
{
    public GameObject? Target;

    protected override void Update()
    {
        Target = GameObject.FindWithTag("check");
        if (Target != null) Transform.LookAt(Target.Transform.Position, System.Numerics.Vector3.UnitY);
    }
}

/// <summary>Spins its object 18 degrees about its own x axis every frame, whatever the time does.</summary>
public sealed class tyre_rotation : Behaviour
{
    protected override void Update() => Transform.Rotate(new System.Numerics.Vector3(18f, 0f, 0f));
}

/// <summary>Holds a reference to its car; it has no behaviour.</summary>
public sealed class rotatetyre : Behaviour
{
    public GameObject? mycar;
}
