using Kerbside.Engine;

namespace Kerbside.Game;

/// <summary>Switches on the chosen level and puts the bus on its start mark.</summary>
public sealed class Level_Manager : Behaviour
{
    /// <summary>The bus's root object, moved as a whole.</summary>
    public GameObject Bus = null!;

    /// <summary>One root per level; entry i holds level i + 1. All inactive in the scene.</summary>
    public GameObject[] Levels = [];

    /// <summary>One start mark per level, parallel to <see cref="Levels"/>.</summary>
    public GameObject[] References = [];

    // Before the first frame, once every object of the scene is awake: the level roots may come
    // after this object in the scene, and a level can only wake under a live parent.
    protected override void Start()
    {
        Time.TimeScale = 1f;
        int i = LevelIndex.For(Math.Min(Levels.Length, References.Length));
        Levels[i].SetActive(true);
        var mark = References[i].Transform;
        Placement.Teleport(Bus, mark.Position, mark.Rotation);
    }
}
