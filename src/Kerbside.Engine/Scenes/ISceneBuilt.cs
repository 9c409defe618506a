namespace Kerbside.Engine;

/// <summary>
/// A component with work to make once when its scene is loaded, whether its object is active or not:
/// run for every such component after all fields are set and before anything wakes, so an object
/// switched on mid-play (a stop further along the route) allocates nothing then.
/// </summary>
public interface ISceneBuilt
{
    void Built();
}
