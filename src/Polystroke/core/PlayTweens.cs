using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.UI;

namespace Polystroke.Core;

// PENDING: the engine's tweening facility; until it lands these jump to their end at once.
internal sealed class Tween
{
    public Tween OnComplete(Action action)
    {
        action();
        return this;
    }

    public void Kill() { }
}

internal static class Tweens
{
    public static Tween FadeAlpha(Graphic graphic, float alpha, float duration)
    {
        graphic.Color = graphic.Color.WithAlpha(alpha);
        return new Tween();
    }

    public static Tween Scale(Transform transform, Vector3 scale, float duration)
    {
        transform.LocalScale = scale;
        return new Tween();
    }
}
