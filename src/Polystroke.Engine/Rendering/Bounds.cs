/*
 * Stores an axis-aligned box as centre and half size, and works out its corners and full size on
 * each read. Growing and transforming find a new minimum and maximum corner, which SetMinMax turns
 * back into the stored form. A default value is a zero-size box at the origin, not an empty one:
 * encapsulating (4, 0, 0) into it gives centre (2, 0, 0) and extents (2, 0, 0).
 */
using System.Numerics;

namespace Polystroke.Engine.Rendering;

/// <summary>An axis-aligned box by centre and half size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public Vector3 Size
    {
        readonly get => Extents * 2f;
        set => Extents = value * 0.5f;
    }

    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    /// <summary>
    /// Corners at 1 and 5 on an axis give centre 3 and extent 2. With min above max the extent
    /// turns negative, and Contains is then false for any point.
    /// </summary>
    public void SetMinMax(Vector3 min, Vector3 max)
    {
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public void Encapsulate(Bounds other)
    {
        var min = Vector3.Min(Min, other.Min);
        var max = Vector3.Max(Max, other.Max);
        SetMinMax(min, max);
    }

    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>The box around this one after a transform (all eight corners).</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var lo = Min;
        var hi = Max;
        for (int i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i pick the high side of X, Y and Z: i = 5 is (hi.X, lo.Y, hi.Z).
            var c = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            var w = Vector3.Transform(c, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        var b = new Bounds();
        b.SetMinMax(min, max);
        return b;
    }

    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Bounds(center {Center}, extents {Extents})";
}
