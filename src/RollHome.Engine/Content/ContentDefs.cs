using System.Collections;
using System.Numerics;
using System.Reflection;

namespace RollHome.Engine;

/// <summary>One object of a read and checked content file. Template uses are already expanded into copies.</summary>
internal sealed class NodeDef
{
    public string name = "";
    public bool active = true;
    public int layer;
    public string tag = "";
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 scale = Vector3.One;
    public readonly List<ComponentDef> components = new();
    public readonly List<NodeDef> children = new();
    /// <summary>Place in its sealed tree, depth-first, parents before children.</summary>
    public int index;

    /// <summary>A deep copy whose references into this tree point at the copy instead.</summary>
    public NodeDef Copy()
    {
        var map = new Dictionary<NodeDef, NodeDef>(ReferenceEqualityComparer.Instance);
        NodeDef copy = CopyShape(map);
        foreach (NodeDef node in map.Values)
            foreach (ComponentDef c in node.components)
                for (int i = 0; i < c.fields.Count; i++)
                    c.fields[i] = c.fields[i] with { value = c.fields[i].value.Remap(map) };
        return copy;
    }

    private NodeDef CopyShape(Dictionary<NodeDef, NodeDef> map)
    {
        var copy = new NodeDef
        {
            name = name,
            active = active,
            layer = layer,
            tag = tag,
            position = position,
            rotation = rotation,
            scale = scale,
        };
        map[this] = copy;
        foreach (ComponentDef c in components)
        {
            var cc = new ComponentDef(c.type) { enabled = c.enabled };
            cc.fields.AddRange(c.fields);
            copy.components.Add(cc);
        }
        foreach (NodeDef child in children)
            copy.children.Add(child.CopyShape(map));
        return copy;
    }
}

internal sealed class ComponentDef(Type type)
{
    public readonly Type type = type;
    public bool enabled = true;
    public readonly List<FieldSet> fields = new();

    public void Set(FieldInfo field, ValuePlan value)
    {
        int i = fields.FindIndex(f => f.field == field);
        if (i >= 0)
            fields[i] = new FieldSet(field, value);
        else
            fields.Add(new FieldSet(field, value));
    }
}

internal readonly record struct FieldSet(FieldInfo field, ValuePlan value);

/// <summary>How to make a field's value for one built tree.</summary>
internal abstract class ValuePlan
{
    /// <summary>Needs the built objects (a reference, or a list holding one): set once the whole tree exists.</summary>
    public abstract bool HasRefs { get; }

    public abstract object? Make(SceneObject[] built);

    public virtual ValuePlan Remap(Dictionary<NodeDef, NodeDef> map) => this;
}

/// <summary>A value that can be shared by every built copy: numbers, text, vectors, colours, clips, templates.</summary>
internal sealed class ConstPlan(object? value) : ValuePlan
{
    public readonly object? value = value;
    public override bool HasRefs => false;
    public override object? Make(SceneObject[] built) => value;
}

/// <summary>A resource (picture, sound, clip) made on a worker while the file is read; its read fills it in before
/// it returns, so building never sees it unmade.</summary>
internal sealed class ResourcePlan(Task<object?> making) : ValuePlan
{
    public readonly Task<object?> making = making;
    public object? value;
    /// <summary>For a field that must be set: the problem to report should the resource come back null.</summary>
    public Func<ContentException>? whenNull;
    public override bool HasRefs => false;
    public override object? Make(SceneObject[] built) => value;
}

/// <summary>A list (T[] or List&lt;T&gt;), made anew for every built copy.</summary>
internal sealed class ListPlan(Type fieldType, Type elementType, ValuePlan[] items) : ValuePlan
{
    public readonly ValuePlan[] items = items;
    private readonly bool hasRefs = items.Any(i => i.HasRefs);
    public override bool HasRefs => hasRefs;

    public override object? Make(SceneObject[] built)
    {
        if (fieldType.IsArray)
        {
            // Made from the field's own array type, which a build compiled ahead of time holds, rather than from the element type.
            var array = Array.CreateInstanceFromArrayType(fieldType, items.Length);
            for (int i = 0; i < items.Length; i++)
                array.SetValue(items[i].Make(built), i);
            return array;
        }
        var list = (IList)Activator.CreateInstance(fieldType, items.Length)!;
        foreach (ValuePlan item in items)
            list.Add(item.Make(built));
        return list;
    }

    public override ValuePlan Remap(Dictionary<NodeDef, NodeDef> map) =>
        hasRefs ? new ListPlan(fieldType, elementType, items.Select(i => i.Remap(map)).ToArray()) : this;
}

/// <summary>A plain record of fields (a class marked [Serializable]), made anew for every built copy.</summary>
internal sealed class RecordPlan(Type type, (FieldInfo field, ValuePlan value)[] fields) : ValuePlan
{
    private readonly bool hasRefs = fields.Any(f => f.value.HasRefs);
    public override bool HasRefs => hasRefs;

    public override object? Make(SceneObject[] built)
    {
        object record = Activator.CreateInstance(type)!;
        foreach (var (field, value) in fields)
            field.SetValue(record, value.Make(built));
        return record;
    }

    public override ValuePlan Remap(Dictionary<NodeDef, NodeDef> map) =>
        hasRefs ? new RecordPlan(type, fields.Select(f => (f.field, f.value.Remap(map))).ToArray()) : this;
}

/// <summary>A reference to an object of the same tree, or to one of its components. Written as a path and
/// pointed at its target when the file has been read whole.</summary>
internal sealed class RefPlan(string path, Type wanted, int offset, string field) : ValuePlan
{
    public readonly string path = path;
    public readonly Type wanted = wanted;
    public readonly int offset = offset;
    public readonly string field = field;
    public NodeDef? target;
    /// <summary>-1: the object itself; 0: its transform; n: its n-th listed component.</summary>
    public int component = -1;

    public override bool HasRefs => true;

    public override object? Make(SceneObject[] built)
    {
        SceneObject obj = built[target!.index];
        return component < 0 ? obj : obj.components[component];
    }

    public override ValuePlan Remap(Dictionary<NodeDef, NodeDef> map) =>
        new RefPlan(path, wanted, offset, field) { target = map[target!], component = component };
}

/// <summary>A checked tree (a scene's roots, or a template's root) laid out flat, parents before children.</summary>
internal sealed class TreeDef
{
    public readonly NodeDef[] nodes;
    public readonly int[] parents;

    private TreeDef(List<NodeDef> nodes, List<int> parents)
    {
        this.nodes = nodes.ToArray();
        this.parents = parents.ToArray();
    }

    public static TreeDef Seal(IEnumerable<NodeDef> roots)
    {
        var nodes = new List<NodeDef>();
        var parents = new List<int>();
        foreach (NodeDef root in roots)
            Walk(root, -1, nodes, parents);
        return new TreeDef(nodes, parents);
    }

    private static void Walk(NodeDef node, int parent, List<NodeDef> nodes, List<int> parents)
    {
        node.index = nodes.Count;
        nodes.Add(node);
        parents.Add(parent);
        foreach (NodeDef child in node.children)
            Walk(child, node.index, nodes, parents);
    }

    /// <summary>Makes object <paramref name="i"/> outside the world, under its already made parent, with its
    /// components and every field that is not a reference.</summary>
    public SceneObject Create(int i, SceneObject[] built)
    {
        NodeDef d = nodes[i];
        var obj = new SceneObject(d.name, scene: null)
        {
            layer = d.layer,
            tag = d.tag,
            activeSelfFlag = d.active,
        };
        obj.transform.localPosition = d.position;
        obj.transform.localRotation = d.rotation;
        obj.transform.localScale = d.scale;
        if (parents[i] >= 0)
        {
            Transform parent = built[parents[i]].transform;
            obj.transform.parentTransform = parent;
            parent.children.Add(obj.transform);
        }
        foreach (ComponentDef c in d.components)
        {
            Component component = obj.AddComponent(c.type);
            component.enabledSelf = c.enabled;
            foreach (FieldSet f in c.fields)
                if (!f.value.HasRefs)
                    f.field.SetValue(component, f.value.Make(built));
        }
        built[i] = obj;
        return obj;
    }

    /// <summary>Sets the reference fields, once every object of the tree exists.</summary>
    public void Resolve(SceneObject[] built)
    {
        for (int i = 0; i < nodes.Length; i++)
        {
            List<ComponentDef> defs = nodes[i].components;
            for (int c = 0; c < defs.Count; c++)
                foreach (FieldSet f in defs[c].fields)
                    if (f.value.HasRefs)
                        f.field.SetValue(built[i].components[c + 1], f.value.Make(built));
        }
    }

    /// <summary>The whole tree at once, outside the world (templates instantiated by game code).</summary>
    public SceneObject[] CreateAll()
    {
        var built = new SceneObject[nodes.Length];
        for (int i = 0; i < nodes.Length; i++)
            Create(i, built);
        Resolve(built);
        return built;
    }
}
