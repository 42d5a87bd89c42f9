/*
 * Fills the event system's frame from the host's input state: the pointer from a touch or the
 * mouse, then the wheel, typed text and editing keys. The caller's frame is cleared, written in
 * place and returned; without a running host it comes back cleared, with the pointer marked
 * absent.
 */
namespace Polystroke.Engine.UI;

/// <summary>Reads the engine's input state into the event system's frame.</summary>
internal static class UIInput
{
    public static UIInputFrame Read(UIInputFrame frame)
    {
        frame.Clear();
        var input = EngineHost.Current?.Input;
        if (input is null)
        {
            frame.PointerPresent = false;
            return frame;
        }
        // The release counts as mouse use because the button is no longer held in that frame;
        // otherwise a listed touch would take over and the mouse release would be lost.
        bool mouseInUse = input.IsHeld(MouseButton.Primary) || input.WentUp(MouseButton.Primary);
        var touches = input.Touches;
        if (touches.Count > 0 && !mouseInUse)
        {
            // A real finger (the mouse stand-in would have the primary button held) acts as the primary button.
            var t = touches[0];
            frame.PointerPosition = t.Position;
            // Only the first touch drives the pointer. In the Ended phase it reports not held and
            // released together.
            frame.SetButton(PointerButton.Left, t.Phase != TouchPhase.Ended, t.Phase == TouchPhase.Began, t.Phase == TouchPhase.Ended);
        }
        else
        {
            frame.PointerPresent = input.MousePresent;
            frame.PointerPosition = input.MousePosition;
            Button(frame, input, MouseButton.Primary, PointerButton.Left);
            Button(frame, input, MouseButton.Secondary, PointerButton.Right);
            Button(frame, input, MouseButton.Middle, PointerButton.Middle);
        }
        frame.ScrollDelta = new System.Numerics.Vector2(0f, input.WheelDelta);
        frame.Characters = input.TypedText;
        frame.Backspace = input.WentDown(Key.Backspace);
        frame.Delete = input.WentDown(Key.Delete);
        frame.Submit = input.WentDown(Key.Enter) || input.WentDown(Key.KeypadEnter);
        frame.Cancel = input.WentDown(Key.Escape);
        frame.Left = input.WentDown(Key.LeftArrow);
        frame.Right = input.WentDown(Key.RightArrow);
        frame.Home = input.WentDown(Key.Home);
        frame.End = input.WentDown(Key.End);
        return frame;
    }

    private static void Button(UIInputFrame frame, InputState input, MouseButton from, PointerButton to) =>
        frame.SetButton(to, input.IsHeld(from), input.WentDown(from), input.WentUp(from));
}
