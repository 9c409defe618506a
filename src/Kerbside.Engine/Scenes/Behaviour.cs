/*
 * Changing the flag on a live component runs its enable or disable hook at once.
 */
namespace Kerbside.Engine;

/// <summary>A component with an <c>Enabled</c> flag of its own.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Otherwise only the flag is stored and no hook runs here.
            if (!IsAlive || !Awoken || !GameObject.ActiveInHierarchy) return;
            if (value)
            {
                OnEnable();
                Lifecycle.NotifyEnabled(this);
            }
            else OnDisable();
        }
    }
}
