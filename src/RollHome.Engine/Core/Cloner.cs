using System.Collections;
using System.Reflection;

namespace RollHome.Engine;

/// <summary>Marks a private or protected field as authored: scene files may set it and clones copy it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}

/// <summary>Marks a public field as run-time state only: scene files may not set it and clones don't copy it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeStateAttribute : Attribute
{
}

/// <summary>The authored fields of a component type: public fields and fields marked <see cref="SerializeFieldAttribute"/>.</summary>
public static class AuthoredFields
{
    private static readonly Dictionary<Type, FieldInfo[]> cache = new();

    public static IReadOnlyList<FieldInfo> Of(Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out FieldInfo[]? fields))
                return fields;
            var list = new List<FieldInfo>();
            var chain = new Stack<Type>();
            for (Type? t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
                chain.Push(t);
            // Base class fields first, in declaration order, as a designer reads them.
            // A private field is passed over at its first look-up unless it is marked authored: attribute look-ups are
            // slow, most of all compiled ahead of time, and a type's first read asks this of every field it has.
            foreach (Type t in chain)
                foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute))))
                        continue;
                    if (!f.IsDefined(typeof(RuntimeStateAttribute)) && !f.IsDefined(typeof(NonSerializedAttribute)))
                        list.Add(f);
                }
            fields = list.ToArray();
            cache[type] = fields;
            return fields;
        }
    }

    /// <summary>The authored field a content file names; "size" also finds a backing field "_size".</summary>
    public static FieldInfo? Find(Type type, string name)
    {
        foreach (FieldInfo f in Of(type))
            if (f.Name == name)
                return f;
        foreach (FieldInfo f in Of(type))
            if (f.Name.Length == name.Length + 1 && f.Name[0] == '_' && f.Name.EndsWith(name, StringComparison.Ordinal))
                return f;
        return null;
    }
}

/// <summary>Deep copies of object trees: every object and component anew, authored fields copied, and
/// references that point inside the original tree pointed at the copy.</summary>
internal static class Cloner
{
    public static SceneObject Clone(SceneObject original, Transform? parent)
    {
        if (original is null || original.destroyed)
            throw new ArgumentException("cannot clone a destroyed or missing object", nameof(original));
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        SceneObject copy = CopyTree(original, map);
        foreach (var (from, to) in map)
            if (from is Component fromC && from is not Transform)
                CopyFields(fromC, (Component)to, map);

        // Arrival: the copy joins the world in one go, so its components are created together.
        copy.transform.localPosition = original.transform.localPosition;
        copy.transform.localRotation = original.transform.localRotation;
        copy.transform.localScale = original.transform.localScale;
        // Under a parent the copy keeps its local placement, now relative to that parent.
        if (parent != null)
            copy.Reparent(parent.gameObject);
        else
            copy.ArriveAsRoot(Runtime.Current.activeSceneData);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject src, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = new SceneObject(src.name, scene: null)
        {
            layer = src.layer,
            tag = src.tag,
            activeSelfFlag = src.activeSelfFlag,
        };
        map[src] = dst;
        map[src.transform] = dst.transform;
        foreach (Component c in src.components)
        {
            if (c is Transform || c.destroyed)
                continue;
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            cc.Attach(dst);
            cc.enabledSelf = c.enabledSelf;
            dst.components.Add(cc);
            map[c] = cc;
        }
        foreach (Transform child in src.transform.children)
        {
            SceneObject childCopy = CopyTree(child.gameObject, map);
            childCopy.transform.localPosition = child.localPosition;
            childCopy.transform.localRotation = child.localRotation;
            childCopy.transform.localScale = child.localScale;
            childCopy.transform.parentTransform = dst.transform;
            dst.transform.children.Add(childCopy.transform);
        }
        return dst;
    }

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (FieldInfo f in AuthoredFields.Of(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from), map));
    }

    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject e:
                return map.TryGetValue(e, out EngineObject? mapped) ? mapped : e;
            case string:
                return value;
            case Array array:
                var copy = Array.CreateInstanceFromArrayType(array.GetType(), array.Length);
                for (int i = 0; i < array.Length; i++)
                    copy.SetValue(CopyValue(array.GetValue(i), map), i);
                return copy;
            case IList list when value.GetType().IsGenericType:
                var listCopy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (object? item in list)
                    listCopy.Add(CopyValue(item, map));
                return listCopy;
            case object record when FileReader.IsRecord(value.GetType()):
                object recordCopy = Activator.CreateInstance(value.GetType())!;
                foreach (FieldInfo f in AuthoredFields.Of(value.GetType()))
                    f.SetValue(recordCopy, CopyValue(f.GetValue(record), map));
                return recordCopy;
            default:
                return value; // numbers, vectors, colours, enums and shared assets (clips, textures, templates)
        }
    }
}
