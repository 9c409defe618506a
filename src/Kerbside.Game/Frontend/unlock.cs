using Kerbside.Engine;

namespace Kerbside.Game;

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
        if (PlayerPrefs.GetInt(Keys.UnlockStatus) < PlayerPrefs.GetInt(Keys.Unlock))
            PlayerPrefs.SetInt(Keys.UnlockStatus, PlayerPrefs.GetInt(Keys.Unlock));
        if (PlayerPrefs.GetInt(Keys.UnlockStatus1) < PlayerPrefs.GetInt(Keys.Unlock1))
            PlayerPrefs.SetInt(Keys.UnlockStatus1, PlayerPrefs.GetInt(Keys.Unlock1));

        for (int i = 0; i <= PlayerPrefs.GetInt(Keys.UnlockStatus) && i < Locks.Length; i++)
            Locks[i].SetActive(false);
    }
}
