namespace Polystroke.Flow;

/// <summary>Builds a level of the current package into the game scene (level loading).</summary>
public interface ILevelDataLoader
{
    void LoadLevelData(int levelNum, bool viewOnly);
}
