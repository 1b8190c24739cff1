namespace Wintle.Game.Night;

/// <summary>The three difficulty levels; stored as their plain number in preferences and clear records.</summary>
public enum NightDifficulty
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
}
