using Kerbside.Engine;

namespace Kerbside.Game.Frontend;

/// <summary>Shows the splash for twelve seconds of game time, then loads the menu by name.</summary>
public sealed class Splash : Behaviour
{
    public const float Seconds = 12f;
    public const string MenuScene = "Sample";

    protected override void Start() => StartCoroutine(loadScene());

    private IEnumerator<object?> loadScene()
    {
        yield return new WaitForSeconds(Seconds);
        SceneManager.LoadScene(MenuScene);
    }

    /// <summary>Kept for a button that may call it; it does nothing.</summary>
    public void gotoscene1()
    {
    }
}
