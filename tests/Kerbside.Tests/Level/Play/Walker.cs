using Kerbside.Engine;
using Kerbside.Kits.Vehicles;
using Kerbside.Kits.Waypoints;

namespace Kerbside.Tests.Level.Play;

internal sealed class Walker(GameObject go, PathFollower follower, Animator animator)
{
    public GameObject Go { get; } = go;
    public PathFollower Follower { get; } = follower;
    public Animator Animator { get; } = animator;

    /// <summary>Whether the animator was already on when the follower began its path (null: not begun).</summary>
    public bool? AnimatorOnAtStart { get; set; }

    public bool Walking => Follower.Enabled && Animator.Enabled;
    public bool Still => !Follower.Enabled && !Animator.Enabled;
}
