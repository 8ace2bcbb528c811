using System.Reflection;

namespace RollHome.Engine;

/// <summary>
/// The component types scene and template files may name, by simple class name ("AudioSource"). The engine's
/// own assembly is known from the start; the game registers its assembly at start-up. A name that matches no
/// type, or more than one, is refused when a file is read.
/// </summary>
public static class ContentTypes
{
    private static readonly object gate = new();
    private static readonly List<Assembly> assemblies = [typeof(Component).Assembly];
    private static Dictionary<string, List<Type>>? byName;

    /// <summary>Makes the component types of an assembly available to content files; registering twice is harmless.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (gate)
        {
            if (assemblies.Contains(assembly))
                return;
            assemblies.Add(assembly);
            byName = null;
        }
    }

    /// <summary>The component type of that simple name, or a sentence saying why there is none.</summary>
    internal static Type? Find(string name, out string? problem)
    {
        problem = null;
        if (name == nameof(Transform))
        {
            problem = "every object has its Transform already; set position, rotation and scale on the object";
            return null;
        }
        List<Type>? found;
        lock (gate)
        {
            byName ??= Index();
            byName.TryGetValue(name, out found);
        }
        if (found == null)
        {
            problem = $"unknown component type '{name}'";
            return null;
        }
        if (found.Count > 1)
        {
            problem = $"component type '{name}' is ambiguous: {string.Join(", ", found.Select(t => t.FullName))}";
            return null;
        }
        Type type = found[0];
        if (!ContentTraits.MadeWithoutArguments(type))
        {
            problem = $"component type '{name}' has no public constructor without parameters";
            return null;
        }
        return type;
    }

    private static Dictionary<string, List<Type>> Index()
    {
        var index = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (Assembly assembly in assemblies)
            foreach (Type type in TypesOf(assembly))
            {
                if (type.IsAbstract || type.ContainsGenericParameters || type == typeof(Transform) || !typeof(Component).IsAssignableFrom(type))
                    continue;
                if (!index.TryGetValue(type.Name, out List<Type>? list))
                    index[type.Name] = list = new List<Type>();
                list.Add(type);
            }
        return index;
    }

    private static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }
}
