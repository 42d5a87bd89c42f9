namespace Polystroke.Engine;

/// <summary>A frame backend that reaches the system's clipboard (text only).</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text, or none when it holds no text.</summary>
    string? GetClipboardText();
    void SetClipboardText(string text);
}

/// <summary>The clipboard of the running engine's backend; with a backend that has none, one of the running host alone.</summary>
public static class Clipboard
{
    private static readonly HostLocal<string?> s_Local = new(null);

    public static string? Text
    {
        get => EngineHost.Current?.Backend is IClipboard c ? c.GetClipboardText() : s_Local.Value;
        set
        {
            if (EngineHost.Current?.Backend is IClipboard c)
                c.SetClipboardText(value ?? "");
            else
                s_Local.Value = value;
        }
    }
}
