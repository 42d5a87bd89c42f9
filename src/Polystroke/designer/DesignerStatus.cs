/*
 * Keeps the designer's latest message and its error flag, both replaced together by each Show
 * call, which also logs the text and displays it.
 */
using Polystroke.Engine;
using Polystroke.Engine.UI;

namespace Polystroke.Designer;

/// <summary>The designer's status line: the last message, errors in the error colour; each is also logged.</summary>
public class DesignerStatus : Component
{
    public Text? Line;
    /// <summary>
    /// Applied only as a message is shown, so a changed colour appears with the next one.
    /// </summary>
    public Color NormalColor = new(0.18f, 0.22f, 0.2f, 1f);
    public Color ErrorColor = new(0.8f, 0.18f, 0.15f, 1f);

    private string m_Message = "";
    private bool m_IsError;

    public string Message => m_Message;
    public bool IsError => m_IsError;

    public void Show(string message, bool isError = false)
    {
        m_Message = message;
        m_IsError = isError;
        if (isError)
            Log.Error("Designer: " + message);
        else
            Log.Info("Designer: " + message);
        // Without a line the message is still stored and logged, but a line assigned later stays
        // unchanged until the next call.
        if (Line != null)
        {
            Line.Value = message;
            Line.Color = isError ? ErrorColor : NormalColor;
        }
    }
}
