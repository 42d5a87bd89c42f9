using Polystroke.Engine;

namespace Polystroke.Views;

/// <summary>The chooser's answer to entering a locked package: the lock swells to 1.45 of its size and back, 0.15 s each way.</summary>
internal static class LockPunch
{
    public const float Scale = 1.45f;
    public const float HalfDuration = 0.15f;

    public static Tween Start(Transform target)
    {
        var sequence = Tween.Sequence();
        sequence.Append(target.ScaleTo(Scale, HalfDuration));
        sequence.Append(target.ScaleTo(1f, HalfDuration));
        return sequence;
    }
}
