namespace Polystroke.Flow;

/// <summary>What may be offered between levels (an interstitial advertisement), once a level has ended.</summary>
public interface ILevelEndOffers
{
    void ReactToFinishedGame(int levelNumber, bool wasSuccess);
}
