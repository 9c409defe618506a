using Kerbside.Engine;

namespace Kerbside.Game;

/// <summary>
/// The bus's hits: every touch of traffic flashes the warning, drops the health bar a step and
/// vibrates, and the fifth fails the level; water fails it at once; a passenger figure it touches goes.
/// </summary>
public sealed class Bus_Colliders : Behaviour
{
    /// <summary>Traffic hits taken in this level.</summary>
    public int demage;

    public GameObject Fail_panel = null!;
    public GameObject Warning = null!;
    public Slider sliderhealth = null!;

    protected override void Awake()
    {
        if (demage == 0) sliderhealth.value = 100;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var hit = other.GameObject;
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
