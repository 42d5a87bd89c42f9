namespace Polystroke.Views.Temporary;

/// <summary>A static credits page with the way back to the package list.</summary>
public class TemporaryCreditsView : TemporaryMenuView
{
    public override ViewType GetViewType() => ViewType.CreditsView;

    protected override void Fill()
    {
        SetTitle("Polystroke");
        SetBack(() => Events?.SwitchToChooseDioramaView());
        AddButton("Back", () => Events?.SwitchToChooseDioramaView());
    }
}
