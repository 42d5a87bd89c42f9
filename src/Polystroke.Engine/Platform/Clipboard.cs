namespace Polystroke.Engine;

/// <summary>A frame backend that reaches the system's clipboard (text only).</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text, or none when it holds no text.</summary>
    string? GetClipboardText();
    void SetClipboardText(string text);
}

/// <summary>The clipboard of the running engine's backend; without one, a clipboard of this process alone.</summary>
public static class Clipboard
{
    private static string? s_Local;

    public static string? Text
    {
        get => EngineHost.Current?.Backend is IClipboard c ? c.GetClipboardText() : s_Local;
        set
        {
            if (EngineHost.Current?.Backend is IClipboard c)
                c.SetClipboardText(value ?? "");
            else
                s_Local = value;
        }
    }
}
