namespace Polystroke.Engine;

/// <summary>
/// Handle of a running resumable routine. A routine body is an IEnumerator whose yielded values are:
/// null (bare yield: resume next frame), <see cref="WaitSeconds"/> (game time), <see cref="WaitRealSeconds"/>,
/// <see cref="WaitForEndOfFrame"/>, a nested IEnumerator or a <see cref="Routine"/> (resume when it ends).
/// </summary>
public sealed partial class Routine
{
    public bool IsFinished => throw new NotImplementedException();
}

public sealed record WaitSeconds(float Seconds);
public sealed record WaitRealSeconds(float Seconds);
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}
