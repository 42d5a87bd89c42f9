namespace Polystroke.Flow;

/// <summary>The level animations played at the end of a level.</summary>
public interface ILevelEndAnimations
{
    void ShowConfetti();
    void ShowErrorLinesAnimation();
}
