using System.Numerics;

namespace RollHome.Engine;

/// <summary>
/// How content files fill fields of resource types the loader does not know by itself (textures, sprites,
/// animation clips): the file gives a string and the registered function turns it into the resource when the
/// file is read, so a missing resource stops the load before any object exists. Sound clips, textures and sprites are
/// registered from the start (<see cref="AudioClip.Load"/>, <see cref="Texture2D.Load"/>, <see cref="Sprite.Parse"/>).
/// </summary>
public static class ContentValues
{
    private static readonly object gate = new();
    private static readonly Dictionary<Type, Func<string, object?>> converters = new()
    {
        [typeof(AudioClip)] = path => AudioClip.Load(path),
        [typeof(AnimationClip)] = path => AnimationClip.Load(path),
        [typeof(Texture2D)] = path => Texture2D.Load(path),
        [typeof(Sprite)] = text => Sprite.Parse(text),
    };

    /// <summary>Lets fields of type <typeparamref name="T"/> (and lists of them) be given as strings. Registering a
    /// type again replaces its function. Whatever the function throws is reported as a problem of the file.</summary>
    public static void Register<T>(Func<string, T> fromString)
    {
        ArgumentNullException.ThrowIfNull(fromString);
        if (IsBuiltIn(typeof(T)))
            throw new ArgumentException($"content files already read {typeof(T).Name} values themselves", nameof(fromString));
        lock (gate)
            converters[typeof(T)] = text => fromString(text);
    }

    internal static Func<string, object?>? Find(Type type)
    {
        lock (gate)
            return converters.GetValueOrDefault(type);
    }

    /// <summary>Kinds the loader reads itself: numbers, flags, text, enums, vectors, colours, lists, references, templates.</summary>
    internal static bool IsBuiltIn(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(Vector2) || t == typeof(Vector3)
        || t == typeof(Color) || t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        || t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t) || t == typeof(Template);
}
