namespace Polystroke.Engine.UI;

/// <summary>Reads the engine's input state into the event system's frame.</summary>
internal static class UIInput
{
    public static UIInputFrame Read(UIInputFrame frame)
    {
        frame.Clear();
        frame.PointerPresent = false;
        return frame;
    }
}
