namespace Kerbside.Engine;

/// <summary>
/// Runs timed sequences. A sequence runs its first step at once; each wait then resumes between frames,
/// after the per-frame hooks, once enough game time has passed (or its condition holds) and never in the
/// frame it began (so <c>yield return null</c> waits one frame). Deactivating the owner's object stops it.
/// </summary>
internal static class Coroutines
{
    private static readonly List<Coroutine> Running = new(64);

    internal static int Count => Running.Count;

    static Coroutines() => ProcessState.Join(Reset);

    private static void Reset() => Running.Clear();

    internal static Coroutine Start(Component owner, IEnumerator<object?> routine) => Start(new Coroutine(owner, routine));

    internal static Coroutine Start(Coroutine co)
    {
        // An iterator cannot be wound back: a second run would silently do nothing.
        if (co.Launched) throw new InvalidOperationException($"timed sequence {NameOf(co)} has already run once");
        co.Launched = true;
        var owner = co.Owner;
        if (!owner.IsAlive || !owner.GameObject.ActiveInHierarchy)
        {
            Debug.Log($"Coroutine couldn't be started because the game object '{(owner.IsAlive ? owner.GameObject.Name : "?")}' is inactive!");
            co.IsDone = true;
            return co;
        }
        Running.Add(co);
        Step(co);
        return co;
    }

    private static void Step(Coroutine co)
    {
        bool more;
        try
        {
            more = co.Routine.MoveNext();
        }
        catch
        {
            co.IsDone = true;
            throw;
        }
        if (co.IsDone) return; // stopped from inside its own step
        if (!more)
        {
            co.IsDone = true;
            return;
        }
        // Whatever it waits for, it resumes in a later frame than the one it yielded in.
        co.ResumeFrame = Time.FrameCount + 1;
        co.Until = null;
        switch (co.Routine.Current)
        {
            case WaitForSeconds w:
                co.Realtime = false;
                co.ResumeAt = Time.ScaledClock + w.Seconds;
                break;
            case WaitForSecondsRealtime r:
                co.Realtime = true;
                co.ResumeAt = Time.UnscaledClock + r.Seconds;
                break;
            case WaitUntil u:
                co.Realtime = false;
                co.ResumeAt = double.NegativeInfinity;
                co.Until = u.Condition;
                break;
            case null:
                co.Realtime = false;
                co.ResumeAt = double.NegativeInfinity;
                break;
            default:
                co.IsDone = true;
                throw new InvalidOperationException(
                    $"timed sequence {NameOf(co)} yielded a {co.Routine.Current.GetType().Name}: a sequence waits with " +
                    "WaitForSeconds, WaitForSecondsRealtime, WaitUntil or null (the next frame)");
        }
    }

    /// <summary>"Type.Method on 'object'", read from the iterator the compiler made of the method.</summary>
    private static string NameOf(Coroutine co)
    {
        var type = co.Routine.GetType();
        var name = type.Name;
        int open = name.IndexOf('<'), close = name.IndexOf('>');
        var method = open >= 0 && close > open + 1 ? name[(open + 1)..close] : name;
        var where = co.Owner.IsAlive ? co.Owner.GameObject.Name : "?";
        return $"{(type.DeclaringType ?? co.Owner.GetType()).Name}.{method} on '{where}'";
    }

    /// <summary>Resumes every sequence whose wait is over. Sequences started during this pass wait for the next.</summary>
    internal static void ResumeDue()
    {
        int n = Running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = Running[i];
            if (co.IsDone || Time.FrameCount < co.ResumeFrame) continue;
            var now = co.Realtime ? Time.UnscaledClock : Time.ScaledClock;
            if (now + 1e-9 < co.ResumeAt) continue;
            if (co.Until != null && !co.Until()) continue;
            Step(co);
        }
        Running.RemoveAll(static c => c.IsDone);
    }

    internal static void StopAllOn(GameObject go)
    {
        for (int i = 0; i < Running.Count; i++)
        {
            var o = Running[i].Owner;
            if (o.IsAlive && o.GameObject == go) Running[i].IsDone = true;
            else if (!o.IsAlive) Running[i].IsDone = true;
        }
    }
}
