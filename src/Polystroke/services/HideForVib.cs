using Polystroke.Engine;

namespace Polystroke.Services;

/// <summary>Hides an option icon while vibration is in the given state; shown, it sits on layer 0.</summary>
public class HideForVib : Component
{
    public bool HideForEnabled;

    protected override void OnUpdate()
    {
        var audio = AudioManager.Instance;
        if (audio != null)
            GameObject.Layer = audio.IsVibeEnabled == HideForEnabled ? GameObject.HiddenLayer : 0;
    }
}
