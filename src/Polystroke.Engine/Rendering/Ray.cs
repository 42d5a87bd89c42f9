using System.Numerics;

namespace Polystroke.Engine.Rendering;

/// <summary>A half-line; the direction is kept as given (callers normalise when they need to).</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
