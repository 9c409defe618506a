namespace Kerbside.Engine;

/// <summary>
/// A list of calls set in scene data: each names a target object and either a component's public
/// method (with an optional int, float, string or bool argument) or the object's own activation.
/// Targets and methods are checked when the scene loads; calling the list runs the entries in order.
/// </summary>
public sealed class EventList
{
    private Action[] _calls = [];

    public int Count => _calls.Length;

    public void Add(Action call)
    {
        Array.Resize(ref _calls, _calls.Length + 1);
        _calls[^1] = call;
    }

    public void Invoke()
    {
        var calls = _calls;
        for (int i = 0; i < calls.Length; i++) calls[i]();
    }
}
