using Polystroke.Engine;

namespace Polystroke.Services;

/// <summary>Hides an option icon (moves it off the drawn layers) while sound effects are in the given state.</summary>
public class HideForSound : Component
{
    public bool HideForEnabled;

    protected override void OnUpdate()
    {
        var audio = AudioManager.Instance;
        if (audio != null)
            GameObject.Layer = audio.IsSoundEnabled == HideForEnabled ? GameObject.HiddenLayer : GameObject.UILayer;
    }
}
