namespace Polystroke.Flow;

/// <summary>The game events' side of a level's outcome and the switch to the model view.</summary>
public interface ILevelOutcomeEvents
{
    bool IsFinishedWithSuccess { get; }
    void ReportViewModelStarted();
    void SwitchToModelView();
    void ShowRateLevelDialog();
}
