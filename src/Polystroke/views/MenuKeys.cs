using Polystroke.Engine;
using Polystroke.Input;

namespace Polystroke.Views;

/// <summary>
/// The keyboard as a gamepad for the menus: the arrows move, Enter confirms, Space opens the secondary choice,
/// Escape and Backspace go back, Page Up and Page Down turn pages.
/// </summary>
public static class MenuKeys
{
    private static readonly (Key Key, ButtonType Button)[] s_Keys =
    [
        (Key.Enter, ButtonType.MainConfirmButton),
        (Key.KeypadEnter, ButtonType.MainConfirmButton),
        (Key.Escape, ButtonType.MainBackButton),
        (Key.Backspace, ButtonType.MainBackButton),
        (Key.Space, ButtonType.SecondaryConfirmButton),
        (Key.LeftArrow, ButtonType.ArrowLeft),
        (Key.DownArrow, ButtonType.ArrowDown),
        (Key.RightArrow, ButtonType.ArrowRight),
        (Key.UpArrow, ButtonType.ArrowUp),
        (Key.PageUp, ButtonType.LeftPage),
        (Key.PageDown, ButtonType.RightPage),
    ];

    /// <summary>Hands each menu key that went down this frame to the view, as the gamepad's press would be.</summary>
    public static void Deliver(ViewController view, Func<Key, bool>? handledElsewhere = null)
    {
        if (!view.ShouldProcessInput || !view.IsShown)
            return;
        foreach (var (key, button) in s_Keys)
        {
            if (!Keyboard.WentDown(key) || handledElsewhere?.Invoke(key) == true)
                continue;
            view.OnGamePadClicked(button);
            if (!view.ShouldProcessInput || !view.IsShown)
                return;
        }
    }
}
