using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Input;
using Polystroke.Services;

namespace Polystroke.Views;

/// <summary>
/// What both forms of the credits share: a static page of what the game ships and who made it, scrolled by
/// the wheel, a drag, the up and down arrows or the main stick, and a way back to the diorama chooser.
/// </summary>
public abstract class CreditsView : ViewController
{
    /// <summary>Canvas units the arrows and the stick scroll per press or repeat.</summary>
    public const float ScrollStep = 160f;

    public ScrollRect? Scroll;
    public Button? BackButton;

    public override ViewType GetViewType() => ViewType.CreditsView;

    public void OnGoBackClicked() =>
        SwitchWithSound(back: false, static events => events.SwitchToChooseDioramaView());

    public override void OnGamePadClicked(ButtonType button)
    {
        if (button == ButtonType.MainBackButton)
            OnGoBackClicked();
    }

    public override System.Collections.IEnumerator BeforeViewShown()
    {
        yield return base.BeforeViewShown();
        if (Scroll != null)
            Scroll.VerticalNormalizedPosition = 1f;
    }

    protected override void OnUpdate()
    {
        if (!m_IsShown || !m_ShouldProcessInput)
            return;
        if (Keyboard.WentDown(Key.Escape) || Keyboard.WentDown(Key.Enter) || Keyboard.WentDown(Key.KeypadEnter))
        {
            OnGoBackClicked();
            return;
        }
        float steps = (Keyboard.WentDown(Key.DownArrow) ? 1f : 0f) - (Keyboard.WentDown(Key.UpArrow) ? 1f : 0f);
        var input = Input;
        if (input != null)
        {
            var push = input.MainAxisPulsing;
            if (input.AxisShouldChangeSelection(push) && MathF.Abs(push.Y) > MathF.Abs(push.X))
                steps -= MathF.Sign(push.Y);
        }
        if (steps != 0f)
            ScrollBy(steps * ScrollStep);
    }

    /// <summary>Scrolls the page down by canvas units (up when negative).</summary>
    public void ScrollBy(float units)
    {
        if (Scroll?.Content is not { } content || Scroll.Viewport is not { } viewport)
            return;
        float hidden = content.Rect.height - viewport.Rect.height;
        if (hidden <= 0f)
            return;
        Scroll.VerticalNormalizedPosition = Math.Clamp(Scroll.VerticalNormalizedPosition - units / hidden, 0f, 1f);
    }
}

/// <summary>The phone credits: one column.</summary>
public class CreditsViewController : CreditsView
{
    public override ViewScreenType GetViewScreenType() => ViewScreenType.MobileOnly;
}

/// <summary>The widescreen credits: the same page in two columns.</summary>
public class WideCreditsViewController : CreditsView
{
    public override ViewScreenType GetViewScreenType() => ViewScreenType.WidescreenOnly;
}
