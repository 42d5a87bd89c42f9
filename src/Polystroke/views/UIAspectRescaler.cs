using Polystroke.Engine;
using Polystroke.Engine.UI;

namespace Polystroke.Views;

/// <summary>
/// Settings for rescaling a user-interface rectangle by the screen's aspect. It has no behaviour yet: on
/// phones none is wanted, and no other platform has asked for one.
/// </summary>
public class UIAspectRescaler : Component
{
    public RectTransform? MyTransform;
    internal float m_InitialAspect = 1f;
    internal float m_RectWidth;
    internal float m_CameraOrtoSize = 1f;
}
