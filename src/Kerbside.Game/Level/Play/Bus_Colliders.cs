using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Level.Play;

/// <summary>
/// The bus's hits: every touch of traffic flashes the warning, drops the health bar a step and
/// vibrates, and the fifth fails the level; water fails it at once; a passenger figure it touches goes.
/// A vehicle that slips out of touch and back in without ever getting clear of the bus (bodies rocking
/// apart and together in one knock) is still the same touch.
/// </summary>
public sealed class Bus_Colliders : Behaviour
{
    /// <summary>Metres apart a vehicle that left the bus's touch must get before touching again is a new hit.</summary>
    public const float ClearOfTouch = 1f;

    private readonly List<Collider> _leaving = new(4);
    private BoxCollider? _body;

    /// <summary>Traffic hits taken in this level.</summary>
    public int demage;

    public GameObject Fail_panel = null!;
    public GameObject Warning = null!;
    public Slider sliderhealth = null!;

    protected override void Awake()
    {
        if (demage == 0) sliderhealth.value = 100;
        var comps = GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is BoxCollider { isTrigger: false } box) _body = box;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag("Traffic") && !_leaving.Contains(other)) _leaving.Add(other);
    }

    protected override void Update()
    {
        for (int i = _leaving.Count - 1; i >= 0; i--)
            if (!_leaving[i].IsAlive || !_leaving[i].IsActiveAndEnabled || !Near(_leaving[i], ClearOfTouch)) _leaving.RemoveAt(i);
    }

    /// <summary>True when a collider's box and the bus's body, seen from above, come within <paramref name="margin"/> metres.</summary>
    private bool Near(Collider other, float margin)
    {
        if (_body == null || other is not BoxCollider box) return false;
        var busFwd = GameObject.Transform.Forward;
        var fwd = other.Transform.Forward;
        var busCentre = GameObject.Transform.TransformPoint(_body.center);
        var centre = other.Transform.TransformPoint(box.center);
        var a = Vector2.Normalize(new Vector2(busFwd.X, busFwd.Z) + new Vector2(0, 1e-6f));
        var b = Vector2.Normalize(new Vector2(fwd.X, fwd.Z) + new Vector2(0, 1e-6f));
        return AutopilotGround.Overlap(new Vector2(busCentre.X, busCentre.Z), a, new Vector2(a.Y, -a.X), _body.size.Z * 0.5f + margin, _body.size.X * 0.5f + margin,
            new Vector2(centre.X, centre.Z), b, new Vector2(b.Y, -b.X), box.size.Z * 0.5f, box.size.X * 0.5f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var hit = other.GameObject;
        if (hit.CompareTag("Traffic") && _leaving.Remove(other)) return;
        if (hit.CompareTag("Traffic"))
        {
            StartCoroutine(Warning_wait());
            demage++;
            switch (demage)
            {
                case 1: Hit(90); break;
                case 2: Hit(70); break;
                case 3: Hit(40); break;
                case 4: Hit(20); break;
                case 5: Hit(0); break;
            }
            if (sliderhealth.value == 0)
            {
                Time.TimeScale = 0f;
                Fail_panel.SetActive(true);
            }
        }
        if (hit.CompareTag("Pessener")) GameObject.Destroy(hit);
        if (hit.CompareTag("Water"))
        {
            Time.TimeScale = 0f;
            Debug.Log("Fail hona chaeiya");
            Fail_panel.SetActive(true);
        }
    }

    private void Hit(float health)
    {
        sliderhealth.value = health;
        Handheld.Vibrate();
    }

    private IEnumerator<object?> Warning_wait()
    {
        Warning.SetActive(true);
        yield return new WaitForSeconds(1f);
        Warning.SetActive(false);
    }
}
