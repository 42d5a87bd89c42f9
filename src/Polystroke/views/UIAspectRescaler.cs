using Polystroke.Engine;
using Polystroke.Engine.UI;

namespace Polystroke.Views;

/// <summary>
/// Settings for rescaling a user-interface rectangle by the screen's aspect. It holds the settings only: on
/// phones no rescaling is wanted, and no other platform asks for one.
/// </summary>
public class UIAspectRescaler : Component
{
    public RectTransform? MyTransform;
    internal float m_InitialAspect = 1f;
    internal float m_RectWidth;
    internal float m_CameraOrtoSize = 1f;
}
