using Kerbside.Engine;
using Kerbside.Game.State;

namespace Kerbside.Game.Frontend;

/// <summary>
/// A page of level tiles: hides "finish a level to open the next" once every level on it is open, and
/// puts the keys' first focus on the level to play next where it is on this page.
/// </summary>
public sealed class LevelPanelView : Behaviour
{
    [Range(1, Campaign.LevelCount)]
    public int first = 1;

    [Range(1, Campaign.LevelCount)]
    public int last = 5;

    public GameObject? hint;

    protected override void Start()
    {
        hint?.SetActive(!Progress.IsOpen(last));
        var scope = GameObject.GetComponent<FocusScope>();
        if (scope == null || scope.first != null) return;
        var tiles = new List<LevelTileView>();
        GameObject.GetComponentsInChildren(tiles);
        foreach (var tile in tiles)
            if (tile.level == Progress.Next) scope.first = tile.GameObject.GetComponentInChildren<Button>();
    }
}
