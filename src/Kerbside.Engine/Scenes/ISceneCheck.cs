namespace Kerbside.Engine;

/// <summary>
/// A component that checks its own settings when the scene files are validated, before any frame: a
/// reference the scene must give, a range, a name that must exist. For the check the scene's objects are
/// built into a detached scene: every field is set and every object reference resolved (asset fields
/// such as materials and clips are left unset), but no lifecycle hook has run.
/// </summary>
public interface ISceneCheck
{
    void Check(SceneCheck check);
}
