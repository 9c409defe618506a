using Kerbside.Engine;

namespace Kerbside.Game.Level;

/// <summary>Switches on the chosen level and puts the bus on its start mark.</summary>
public sealed class Level_Manager : Behaviour, ISceneCheck
{
    /// <summary>The bus's root object, moved as a whole.</summary>
    public GameObject Bus = null!;

    /// <summary>One root per level; entry i holds level i + 1. All inactive in the scene.</summary>
    public GameObject[] Levels = [];

    /// <summary>One start mark per level, parallel to <see cref="Levels"/>.</summary>
    public GameObject[] References = [];

    public void Check(SceneCheck check)
    {
        if (Levels.Length == 0) check.Fail(this, "Levels", "needs one root per level, has none");
        if (References.Length != Levels.Length)
            check.Fail(this, "References", $"needs one start mark per level: {Levels.Length} levels, {References.Length} marks");
        for (int i = 0; i < Levels.Length; i++)
        {
            if (Levels[i] == null) check.Fail(this, $"Levels[{i}]", "must be set");
            if (References[i] == null) check.Fail(this, $"References[{i}]", "must be set");
            if (Levels[i].ActiveSelf) check.Fail(this, $"Levels[{i}]", $"{check.Where(Levels[i])} must be inactive in the scene: the set-up switches on the chosen level");
            bool under = false;
            for (var p = References[i].Parent; p != null && !under; p = p.Parent) under = p == Levels[i];
            if (!under) check.Fail(this, $"References[{i}]", $"{check.Where(References[i])} is not under level {i + 1}'s root {check.Where(Levels[i])}");
        }
    }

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
