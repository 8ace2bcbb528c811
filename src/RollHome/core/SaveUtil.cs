using RollHome.Engine.Storage;

namespace RollHome;

public static class SaveUtil
{
    /// <summary>Adds <paramref name="increment"/> to the integer stored under <paramref name="key"/> (0 when absent).</summary>
    public static void SetInt(string key, int increment) => Prefs.SetInt(key, Prefs.GetInt(key, 0) + increment);
}
