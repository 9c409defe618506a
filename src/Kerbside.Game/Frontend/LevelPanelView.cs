using Kerbside.Engine;

namespace Kerbside.Game;

/// <summary>A page of level tiles: hides "finish a level to open the next" once every level on it is open.</summary>
public sealed class LevelPanelView : Behaviour
{
    [Range(1, GameApp.LevelCount)]
    public int first = 1;

    [Range(1, GameApp.LevelCount)]
    public int last = 5;

    public GameObject? hint;

    protected override void Start() => hint?.SetActive(!Progress.IsOpen(last));
}
