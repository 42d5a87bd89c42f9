namespace Polystroke.Input;

/// <summary>Gamepad presses delivered to views; the values are stored nowhere but keep their order.</summary>
public enum ButtonType
{
    MainConfirmButton = 0,
    MainBackButton = 1,
    ArrowLeft = 2,
    ArrowDown = 3,
    ArrowRight = 4,
    ArrowUp = 5,
    SecondaryConfirmButton = 6,
    SecondaryBackButton = 7,
    LeftPage = 8,
    RightPage = 9,
    EnterMenu = 10,
}
