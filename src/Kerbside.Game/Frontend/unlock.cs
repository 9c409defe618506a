using Kerbside.Engine;
using Kerbside.Game.State;

namespace Kerbside.Game.Frontend;

/// <summary>
/// The level-lock display: when the menu starts, raises the unlock high-water marks and hides the lock
/// icons of the open levels (the highest completed level n opens levels 1 to n + 1).
/// </summary>
public sealed class unlock : Behaviour
{
    /// <summary>Lock icons in level order: element i lies over the button of level i + 1.</summary>
    public GameObject[] Locks = [];

    protected override void Start()
    {
        if (PlayerPrefs.GetInt(PrefKeys.UnlockStatus) < PlayerPrefs.GetInt(PrefKeys.Unlock))
            PlayerPrefs.SetInt(PrefKeys.UnlockStatus, PlayerPrefs.GetInt(PrefKeys.Unlock));
        if (PlayerPrefs.GetInt(PrefKeys.UnlockStatus1) < PlayerPrefs.GetInt(PrefKeys.Unlock1))
            PlayerPrefs.SetInt(PrefKeys.UnlockStatus1, PlayerPrefs.GetInt(PrefKeys.Unlock1));

        for (int i = 0; i <= PlayerPrefs.GetInt(PrefKeys.UnlockStatus) && i < Locks.Length; i++)
            Locks[i].SetActive(false);
    }
}
