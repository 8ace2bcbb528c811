namespace RollHome;

public static class GameSettings
{
    /// <summary>The number of levels; level indices run from 0 to MAX_LEVEL - 1.</summary>
    public const int MAX_LEVEL = 18;

    /// <summary>Every hint reads as unlocked, without touching the store (<c>--unlock-hints</c>, for testers).</summary>
    public static bool unlockAllHints;
}
