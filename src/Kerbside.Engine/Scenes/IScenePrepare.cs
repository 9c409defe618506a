namespace Kerbside.Engine;

/// <summary>
/// A component that can do part of its load's work from its fields alone, ahead of the load and on any
/// thread (<see cref="SceneCatalog.Prepare"/>): it keeps the result where its loaded copy finds it.
/// </summary>
public interface IScenePrepare
{
    void Prepare();
}
