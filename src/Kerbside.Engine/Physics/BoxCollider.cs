using System.Numerics;

namespace Kerbside.Engine;

/// <summary>A box: solid, or a trigger volume.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    /// <summary>Centre of the box in the object's local space.</summary>
    public Vector3 center
    {
        get => _center;
        set
        {
            if (_center == value) return;
            _center = value;
            World?.Rebuild(this);
        }
    }

    /// <summary>Edge lengths in the object's local space; a box of no thickness is no box.</summary>
    [Range(0.01, 100_000)]
    public Vector3 size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            World?.Rebuild(this);
        }
    }
}
