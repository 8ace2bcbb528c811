namespace RollHome.Engine.Storage;

/// <summary>
/// The preferences as the game code sees them: static calls on the store the host opened at start-up.
/// Until the host has called <see cref="Use"/>, every call throws.
/// </summary>
public static class Prefs
{
    private static PreferenceStore? store;

    /// <summary>The store in use, or null before the host has set one.</summary>
    public static PreferenceStore? Store => Volatile.Read(ref store);

    /// <summary>Sets the store the game reads and writes; null takes it away again. The host owns and disposes it.</summary>
    public static void Use(PreferenceStore? preferenceStore) => Volatile.Write(ref store, preferenceStore);

    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Current.SetInt(key, value);

    /// <summary>Several integers in one transaction: all of them are kept, or none.</summary>
    public static void SetInts(params (string key, int value)[] writes) => Current.SetInts(writes);

    public static string GetString(string key, string defaultValue = "") => Current.GetString(key, defaultValue);

    public static void SetString(string key, string value) => Current.SetString(key, value);

    public static bool HasKey(string key) => Current.HasKey(key);

    public static void DeleteKey(string key) => Current.DeleteKey(key);

    public static void DeleteAll() => Current.DeleteAll();

    private static PreferenceStore Current =>
        Volatile.Read(ref store)
        ?? throw new InvalidOperationException(
            "No preference store is set: the host must open one and call Prefs.Use(store) before the game reads or writes preferences.");
}
