namespace RollHome;

public static class GameSettings
{
    /// <summary>The number of levels; level indices run from 0 to MAX_LEVEL - 1.</summary>
    public const int MAX_LEVEL = 18;
}
