namespace RollHome.Engine;

/// <summary>
/// The outside services the game calls (advertising, consent, analytics, the store opener, update, review),
/// each behind an interface of its own. The host installs the desktop implementations at start; tests install
/// scripted ones. A service nobody installed is simply absent (<see cref="Get{T}"/> gives null), and the game
/// treats that as the service being unavailable, as a phone without the store app would.
/// </summary>
public static class PlatformServices
{
    private static readonly Dictionary<Type, object> services = new();
    private static readonly object gate = new();

    /// <summary>Installs <paramref name="service"/> as the one <typeparamref name="T"/>; null removes it.</summary>
    public static void Use<T>(T? service) where T : class
    {
        lock (gate)
        {
            if (service == null)
                services.Remove(typeof(T));
            else
                services[typeof(T)] = service;
        }
    }

    public static T? Get<T>() where T : class
    {
        lock (gate)
            return services.TryGetValue(typeof(T), out object? s) ? (T)s : null;
    }

    /// <summary>Forgets every installed service (tests call this between runs).</summary>
    public static void Clear()
    {
        lock (gate)
            services.Clear();
    }
}
