using System.Numerics;

namespace Gemfall.Platform;

/// <summary>
/// A 2D collision shape in the plane of the board. Rotation is not applied to shapes: nothing in
/// the game turns a collider. A switched-off collider, or one on an inactive object, is invisible
/// to every query.
/// </summary>
public abstract class Collider2D : Component
{
    private bool enabled = true;
    private Vector2 offset;

    public bool Enabled
    {
        get => enabled;
        set => enabled = value;
    }

    public Vector2 Offset
    {
        get => offset;
        set
        {
            offset = value;
            Reshaped();
        }
    }

    /// <summary>Index bookkeeping of the physics world.</summary>
    internal int CellMinX { get; set; }
    internal int CellMinY { get; set; }
    internal int CellMaxX { get; set; }
    internal int CellMaxY { get; set; }
    internal bool Indexed { get; set; }
    internal bool Dirty { get; set; }
    internal int QueryStamp { get; set; }

    public bool IsQueryable => enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    public Vector2 WorldCenter
    {
        get
        {
            var p = Transform.Position;
            var s = Transform.LossyScale;
            return new Vector2(p.X + (Offset.X * s.X), p.Y + (Offset.Y * s.Y));
        }
    }

    /// <summary>
    /// The world bounds. Read from the index while the shape has not moved since it was filed,
    /// which saves walking the parent chain on every query.
    /// </summary>
    public (Vector2 Min, Vector2 Max) Bounds => Indexed && !Dirty ? FiledBounds : ComputeBounds();

    internal (Vector2 Min, Vector2 Max) FiledBounds { get; set; }

    protected abstract (Vector2 Min, Vector2 Max) ComputeBounds();

    /// <summary>The grid files a shape by its bounds, so a new size must re-file it like a move.</summary>
    protected void Reshaped()
    {
        if (IsAttached)
        {
            Engine.Physics.MarkMoved(this);
        }
    }

    public abstract bool ContainsPoint(Vector2 p);

    /// <summary>Where the segment a + t(b - a), t in 0..1, first touches the shape; null if it misses.</summary>
    public abstract float? IntersectSegment(Vector2 a, Vector2 b);
}

public sealed class BoxCollider2D : Collider2D
{
    private Vector2 size = Vector2.One;

    public Vector2 Size
    {
        get => size;
        set
        {
            size = value;
            Reshaped();
        }
    }

    protected override (Vector2 Min, Vector2 Max) ComputeBounds()
    {
        var c = WorldCenter;
        var s = Transform.LossyScale;
        var half = new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y)) / 2f;
        return (c - half, c + half);
    }

    public override bool ContainsPoint(Vector2 p)
    {
        var (min, max) = Bounds;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    }

    public override float? IntersectSegment(Vector2 a, Vector2 b)
    {
        var (min, max) = Bounds;
        var d = b - a;
        float t0 = 0f, t1 = 1f;
        if (!Slab(a.X, d.X, min.X, max.X, ref t0, ref t1) || !Slab(a.Y, d.Y, min.Y, max.Y, ref t0, ref t1))
        {
            return null;
        }
        return t0;
    }

    private static bool Slab(float start, float dir, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(dir) < 1e-12f)
        {
            return start >= min && start <= max;
        }
        var inv = 1f / dir;
        var ta = (min - start) * inv;
        var tb = (max - start) * inv;
        if (ta > tb)
        {
            (ta, tb) = (tb, ta);
        }
        t0 = MathF.Max(t0, ta);
        t1 = MathF.Min(t1, tb);
        return t0 <= t1;
    }
}

public sealed class CircleCollider2D : Collider2D
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            Reshaped();
        }
    }

    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    protected override (Vector2 Min, Vector2 Max) ComputeBounds()
    {
        var c = WorldCenter;
        var r = new Vector2(WorldRadius);
        return (c - r, c + r);
    }

    public override bool ContainsPoint(Vector2 p)
    {
        var (c, r) = Circle();
        return Vector2.DistanceSquared(p, c) <= r * r;
    }

    public override float? IntersectSegment(Vector2 a, Vector2 b)
    {
        var (c, r) = Circle();
        var f = a - c;
        if (f.LengthSquared() <= r * r)
        {
            return 0f;
        }
        var d = b - a;
        var qa = Vector2.Dot(d, d);
        if (qa < 1e-12f)
        {
            return null;
        }
        var qb = 2f * Vector2.Dot(f, d);
        var qc = Vector2.Dot(f, f) - (r * r);
        var disc = (qb * qb) - (4f * qa * qc);
        if (disc < 0f)
        {
            return null;
        }
        var t = (-qb - MathF.Sqrt(disc)) / (2f * qa);
        return t is >= 0f and <= 1f ? t : null;
    }

    private (Vector2 Centre, float Radius) Circle()
    {
        var (min, max) = Bounds;
        return ((min + max) / 2f, (max.X - min.X) / 2f);
    }
}

/// <summary>
/// A body the game moves by hand: no gravity and no pushing. A requested move applies at once,
/// so a query in the same frame sees the new position.
/// </summary>
public sealed class Rigidbody2D : Component
{
    public Vector2 Position => new(Transform.Position.X, Transform.Position.Y);

    public void MovePosition(Vector2 p)
    {
        var z = Transform.Position.Z;
        Transform.Position = new Vector3(p.X, p.Y, z);
    }
}

/// <summary>The result of a line cast; <see cref="Collider"/> is null when nothing was hit.</summary>
public readonly record struct RaycastHit2D(Collider2D? Collider, Vector2 Point, float Fraction, float Distance)
{
    public bool Hit => Collider is not null;
    public GameObject? GameObject => Collider?.GameObject;
    public Transform? Transform => Collider?.Transform;

    public static implicit operator bool(RaycastHit2D hit) => hit.Hit;
}
