/*
 * Writes the package's progress into a Text on creation and on enabling, then again in each
 * update, so a newly finished level shows without a notification. Updates also apply the override,
 * the theme colour and the visibility by layer. The static count can be used without a component.
 * Text may be unset, in which case the callbacks do nothing.
 */
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Models;

namespace Polystroke.Views;

/// <summary>How many levels of the current package are finished (3/20), or a text given to it instead.</summary>
public class TextLevelProgressController : Component
{
    public Text? Text;
    public bool DisableColoring;
    /// <summary>
    /// While not empty, it replaces the count at each update; emptying it brings the count back.
    /// </summary>
    public string OverriddenText = "";

    /// <summary>Finished levels of the current package, "/", its number of levels: 3/20.</summary>
    public static string GetCurrentDioramaCompletionText()
    {
        var levels = LevelManager.Instance;
        var list = levels?.LevelList?.Levels;
        if (levels == null || list == null)
            return "0/0";
        int done = 0;
        // A level counts as finished once its completion time is above zero.
        foreach (var level in list)
            if (levels.LevelCompletionTime(level) > 0)
                done++;
        return done.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + list.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void OnCreated()
    {
        if (Text != null)
            Text.Value = GetCurrentDioramaCompletionText();
    }

    protected override void OnEnabled()
    {
        if (Text == null)
            return;
        Text.Value = GetCurrentDioramaCompletionText();
        if (!DisableColoring)
            Color();
    }

    protected override void OnDisabled()
    {
        // Enabled follows the layer here too, as updates do not run while the component is
        // disabled.
        if (Text != null)
            Text.Enabled = GameObject.Layer != GameObject.HiddenLayer;
    }

    protected override void OnUpdate()
    {
        if (Text == null)
            return;
        Text.Value = string.IsNullOrEmpty(OverriddenText) ? GetCurrentDioramaCompletionText() : OverriddenText;
        if (!DisableColoring)
            Color();
        Text.Enabled = GameObject.Layer != GameObject.HiddenLayer;
    }

    private void Color()
    {
        // Takes over the theme's colour but keeps the text's own alpha, so a fade set elsewhere
        // survives.
        if (MeshColoring.ActiveInstance is { } coloring && Text != null)
            Text.Color = coloring.TextColor.WithAlpha(Text.Color.a);
    }
}
