/*
 * Checks once at start and deactivates its own object when PackageNumber is at or past
 * EnabledPackagesCount: with 3 enabled, 0 to 2 stay.
 */
using Polystroke.Engine;
using Polystroke.Engine.UI;

namespace Polystroke.Flow;

/// <summary>Hides what belongs to a package beyond the enabled ones.</summary>
public class PackageRemovedController : Component
{
    public int PackageNumber;
    public Graphic? ImageToControl;

    protected override void OnStart()
    {
        var levels = LevelManager.Instance;
        // Without a LevelManager nothing is hidden.
        if (levels == null || PackageNumber < levels.EnabledPackagesCount)
            return;
        GameObject.SetActive(false);
        if (ImageToControl != null)
            ImageToControl.Enabled = false;
    }
}
