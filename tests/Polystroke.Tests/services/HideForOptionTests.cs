/*
 * Checks that sound and vibration icons move to the hidden layer when their option equals
 * HideForEnabled, and to a drawn layer otherwise. With the option on and HideForEnabled false, for
 * example, both are shown.
 */
using Polystroke.Engine;
using Polystroke.Services;

namespace Polystroke.Tests.Services;

public class HideForOptionTests
{
    [Theory]
    [InlineData(true, true, GameObject.HiddenLayer, GameObject.HiddenLayer)]
    [InlineData(true, false, GameObject.UILayer, 0)]
    [InlineData(false, true, GameObject.UILayer, 0)]
    [InlineData(false, false, GameObject.HiddenLayer, GameObject.HiddenLayer)]
    public void An_icon_leaves_the_drawn_layers_while_its_option_is_in_the_hiding_state(bool optionOn, bool hideForEnabled, int soundLayer, int vibLayer)
    {
        HideForSound? sound = null;
        HideForVib? vib = null;
        using var host = AudioManagerTests.Start(prepare: _ =>
        {
            // Layer 3 is only a starting point: a shown vibration icon ends on 0, so layers are
            // set and not restored.
            GameTestHost.Build("SoundIcon", obj => sound = obj.AddComponent<HideForSound>()).Layer = 3;
            GameTestHost.Build("VibIcon", obj => vib = obj.AddComponent<HideForVib>()).Layer = 3;
        });
        sound!.HideForEnabled = hideForEnabled;
        vib!.HideForEnabled = hideForEnabled;
        AudioManager.Instance!.IsSoundEnabled = optionOn;
        AudioManager.Instance.IsVibeEnabled = optionOn;

        // The icons follow their option during a frame, not when it is set.
        host.Step();

        Assert.Equal(soundLayer, sound.GameObject.Layer);
        Assert.Equal(vibLayer, vib.GameObject.Layer);
    }
}
