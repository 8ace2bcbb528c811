using System.Collections.Concurrent;
using System.Reflection;

namespace RollHome.Engine;

/// <summary>
/// What the reader asks of a component type or field for every component of every file it reads — the components it
/// needs beside it, which fields must be set, whether a class is a record — answered once per type or field.
/// Attribute look-ups cost microseconds each, and tens of them in a build compiled ahead of time, where they were
/// most of a level's read. Files are read on workers too, so the answers are kept in concurrent maps.
/// </summary>
internal static class ContentTraits
{
    private static readonly ConcurrentDictionary<Type, RequireComponentAttribute[]> needs = new();
    private static readonly ConcurrentDictionary<FieldInfo, RequiredAttribute?> required = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> requiredFields = new();
    private static readonly ConcurrentDictionary<Type, bool> records = new();
    private static readonly ConcurrentDictionary<Type, bool> madeWithoutArguments = new();

    /// <summary>The components a component type needs on its own object (<see cref="RequireComponentAttribute"/>, inherited too).</summary>
    public static RequireComponentAttribute[] Needs(Type type) =>
        needs.GetOrAdd(type, static t => t.GetCustomAttributes<RequireComponentAttribute>(inherit: true).ToArray());

    /// <summary>The field's <see cref="RequiredAttribute"/>, or null when it may be left out.</summary>
    public static RequiredAttribute? Required(FieldInfo field) =>
        required.GetOrAdd(field, static f => f.GetCustomAttribute<RequiredAttribute>());

    /// <summary>The authored fields of a component type that a file must set.</summary>
    public static FieldInfo[] RequiredFields(Type type) =>
        requiredFields.GetOrAdd(type, static t => AuthoredFields.Of(t).Where(f => Required(f) != null).ToArray());

    /// <summary>A plain class of authored fields (marked [Serializable], made without arguments, no engine object).</summary>
    public static bool IsRecord(Type type) => records.GetOrAdd(type, static t =>
        t.IsClass && !t.IsAbstract && t.IsDefined(typeof(SerializableAttribute), false) && !typeof(EngineObject).IsAssignableFrom(t)
        && t.GetConstructor(Type.EmptyTypes) != null);

    /// <summary>The type has a public constructor without parameters.</summary>
    public static bool MadeWithoutArguments(Type type) =>
        madeWithoutArguments.GetOrAdd(type, static t => t.GetConstructor(Type.EmptyTypes) != null);
}
