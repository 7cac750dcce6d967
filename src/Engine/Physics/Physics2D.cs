using System.Numerics;
using RealmReels.Engine.Core;

namespace RealmReels.Engine.Physics;

/// <summary>A shape that the point query can find; it follows its object's transform.</summary>
public abstract class Collider2D : Component
{
    /// <summary>Offset of the shape's centre from the object's position, in local units.</summary>
    public Vector2 offset;

    /// <summary>True when the world point lies inside the shape.</summary>
    public abstract bool OverlapPoint(Vector2 worldPoint);

    protected override void OnEnable() => World.Physics.Add(this);

    protected override void OnDisable() => World.Physics.Remove(this);
}

/// <summary>A rectangle collider of the given local size, centred on the offset.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = new(1f, 1f);

    public override bool OverlapPoint(Vector2 worldPoint)
    {
        var p = transform.InverseTransformPoint(worldPoint) - offset;
        return MathF.Abs(p.X) <= size.X * 0.5f && MathF.Abs(p.Y) <= size.Y * 0.5f;
    }
}

/// <summary>A circle collider of the given local radius.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    public override bool OverlapPoint(Vector2 worldPoint)
    {
        var p = transform.InverseTransformPoint(worldPoint) - offset;
        return p.LengthSquared() <= radius * radius;
    }
}

/// <summary>Point queries over the enabled colliders of the world.</summary>
public sealed class Physics2D
{
    private readonly List<Collider2D> colliders = new();

    internal Physics2D(World world)
    {
        _ = world;
    }

    /// <summary>The collider at the point that was enabled last, or null. Allocation-free.</summary>
    public Collider2D? OverlapPoint(Vector2 worldPoint)
    {
        for (var i = colliders.Count - 1; i >= 0; i--)
        {
            if (colliders[i].OverlapPoint(worldPoint))
            {
                return colliders[i];
            }
        }
        return null;
    }

    /// <summary>Adds every collider at the point to the list (most recently enabled first); returns the count added.</summary>
    public int OverlapPointAll(Vector2 worldPoint, List<Collider2D> results)
    {
        var added = 0;
        for (var i = colliders.Count - 1; i >= 0; i--)
        {
            if (colliders[i].OverlapPoint(worldPoint))
            {
                results.Add(colliders[i]);
                added++;
            }
        }
        return added;
    }

    internal void Add(Collider2D c) => colliders.Add(c);

    internal void Remove(Collider2D c) => colliders.Remove(c);
}
