using System.Collections.Concurrent;

namespace RollHome.Engine;

/// <summary>
/// Marks a component the game must have exactly one of for the whole run (the application root, the game
/// controller). A content file holding a second one, or a scene that would bring one in beside the one
/// already running, is refused when it is loaded: a second controller would start the game over from its
/// own start step, and everything reaching "the" instance would find the wrong one.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class OncePerRunAttribute : Attribute
{
    // Asked for every component of every scene load (on the loader's worker too): the attribute look-up is kept per type.
    private static readonly ConcurrentDictionary<Type, bool> marked = new();

    public static bool IsOn(Type type) => marked.GetOrAdd(type, static t => t.IsDefined(typeof(OncePerRunAttribute), inherit: true));
}
