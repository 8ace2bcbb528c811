using System.Text.RegularExpressions;
using RollHome.Engine.Storage;

namespace RollHome;

public static partial class SaveUtil
{
    /// <summary>Adds <paramref name="increment"/> to the integer stored under <paramref name="key"/> (0 when absent).</summary>
    public static void SetInt(string key, int increment) => Prefs.SetInt(key, Prefs.GetInt(key, 0) + increment);

    /// <summary>
    /// Whether a key is one the game writes: what is worth carrying out of a damaged store into the fresh one.
    /// A subsystem that stores a new key adds its pattern here, or a damaged store loses it.
    /// </summary>
    public static bool IsKnownKey(string key) => KnownKeys().IsMatch(key);

    [GeneratedRegex(@"^(unlockLevel|levelStar(0|[1-9][0-9]?)|unlockHint(0|[1-9][0-9]?)|AudioManager_musicMute|AudioManager_EffectsMute|loadedJsonTime|updated|[^/\\]+\.(mp4|webm|ogv))$", RegexOptions.CultureInvariant)]
    private static partial Regex KnownKeys();
}
