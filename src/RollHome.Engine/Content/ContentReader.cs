using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace RollHome.Engine;

/// <summary>When a file was last written and how long it was, so a cached reading can tell it is stale.</summary>
internal readonly record struct Stamp(string fullPath, long ticks, long length)
{
    public static Stamp Of(string fullPath)
    {
        var info = new FileInfo(fullPath);
        return info.Exists ? new Stamp(fullPath, info.LastWriteTimeUtc.Ticks, info.Length) : new Stamp(fullPath, 0, -1);
    }

    public bool IsCurrent => Of(fullPath) == this;
}

/// <summary>One top-level read (a scene, or a template asked for by game code) with the templates it pulls in.</summary>
internal sealed class ContentSession
{
    /// <summary>Templates being read right now, outermost first (to name a cycle).</summary>
    public readonly List<string> chain = new();
    /// <summary>Their handles by full path: a Template field may point at a template still being read.</summary>
    public readonly Dictionary<string, Template> reading = new();
    /// <summary>Templates read whole by this read, by full path. Their resources may still be in the making, so
    /// other reads see them only once <see cref="Finish"/> has filled those in.</summary>
    public readonly Dictionary<string, Template> cached = new();
    /// <summary>Resource values being made on workers, in file order, so the first bad one is the one reported.</summary>
    private readonly List<(ResourcePlan plan, Func<Exception, ContentException> problem)> making = new();

    public void Making(ResourcePlan plan, Func<Exception, ContentException> problem) => making.Add((plan, problem));

    /// <summary>
    /// Waits for every resource of the read and fills it in; throws the first problem in file order (after all of
    /// them are done, so nothing of a failed read is still working). Returns the templates to publish.
    /// </summary>
    public IEnumerable<KeyValuePair<string, Template>> Finish()
    {
        ContentException? first = null;
        foreach (var (plan, problem) in making)
        {
            try
            {
                plan.value = plan.making.GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                first ??= problem(e);
                continue;
            }
            if (plan.value == null && plan.whenNull != null)
                first ??= plan.whenNull();
        }
        making.Clear();
        if (first != null)
            throw first;
        return cached;
    }

    /// <summary>A read that failed on its own account: what it still has in the making is let finish unheard.</summary>
    public void Abandon()
    {
        foreach (var (plan, _) in making)
            plan.making.ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
        making.Clear();
    }
}

/// <summary>
/// Makes resource values (pictures, sounds, clips) on worker threads while a file goes on being read, so a file
/// naming many pictures costs about its largest decode rather than the sum. Makings of one file path (a picture named
/// plain and as sprites with options) run one after another, so each path is decoded once and then found in its
/// loader's cache.
/// </summary>
internal static class ResourceMaking
{
    private static readonly Dictionary<string, Task<object?>> latest = new();

    public static Task<object?> Start(string text, Func<string, object?> convert)
    {
        int q = text.IndexOf('?');
        string path = q < 0 ? text : text[..q];
        lock (latest)
        {
            Task<object?> task = latest.TryGetValue(path, out Task<object?>? before) && !before.IsCompleted
                ? before.ContinueWith(_ => convert(text), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default)
                : Task.Run(() => convert(text));
            latest[path] = task;
            return task;
        }
    }
}

/// <summary>Reads and checks scene and template files, keeping checked readings per file until the file changes.</summary>
internal static class ContentLoader
{
    private static readonly object gate = new();
    private static readonly Dictionary<string, (TreeDef def, Stamp[] deps)> scenes = new();
    private static readonly Dictionary<string, Template> templates = new();
    private static readonly Dictionary<string, Task<TreeDef>> readingScenes = new();

    public static string ScenePath(string name) => $"scenes/{name}.scene.json";

    public static string TemplatePath(string name) => $"templates/{name}.template.json";

    /// <summary>The checked scene, from the cache while its file and the templates it uses are unchanged.</summary>
    /// <summary>The checked scene when it was read before and no file of it changed since; otherwise null.</summary>
    public static TreeDef? CachedScene(string sceneName)
    {
        string full = FullPathOf(ScenePath(sceneName));
        lock (gate)
            return scenes.TryGetValue(full, out var hit) && hit.deps.All(d => d.IsCurrent) ? hit.def : null;
    }

    public static TreeDef ReadScene(string sceneName)
    {
        string rel = ScenePath(sceneName);
        string full = FullPathOf(rel);
        TaskCompletionSource<TreeDef> mine;
        Task<TreeDef>? theirs;
        lock (gate)
        {
            if (scenes.TryGetValue(full, out var hit) && hit.deps.All(d => d.IsCurrent))
                return hit.def;
            // A read of this file already under way (the start-up read-ahead, a prefetch) is joined, not repeated.
            if (!readingScenes.TryGetValue(full, out theirs))
                readingScenes[full] = (mine = new TaskCompletionSource<TreeDef>(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
            else
                mine = null!;
        }
        if (theirs != null)
            return theirs.GetAwaiter().GetResult();

        var session = new ContentSession();
        try
        {
            Stamp own = Stamp.Of(full);
            var reader = new FileReader(ContentFile.Parse(rel, ReadBytes(rel)), session, template: false, own);
            TreeDef def = reader.ReadScene();
            Publish(session);
            lock (gate)
            {
                scenes[full] = (def, reader.deps.ToArray());
                readingScenes.Remove(full);
            }
            mine.SetResult(def);
            return def;
        }
        catch (Exception e)
        {
            session.Abandon();
            lock (gate)
                readingScenes.Remove(full);
            mine.SetException(e);
            _ = mine.Task.Exception; // nobody may be waiting; this read's caller hears of it below
            throw;
        }
    }

    /// <summary>A checked template, for game code (<see cref="Template.Load"/>).</summary>
    public static Template ReadTemplate(string name)
    {
        var session = new ContentSession();
        try
        {
            Template t = ReadTemplate(session, name, null);
            Publish(session);
            return t;
        }
        catch
        {
            session.Abandon();
            throw;
        }
    }

    /// <summary>
    /// Set, a template held by a Template field (a dialog, a button stamped out later) is only looked for when the
    /// file holding it is read, and read itself on first need or by <see cref="PrepareHeld"/>, so a start does not
    /// decode the pictures of screens nobody has opened. Off (headless runs, tests), it is read and checked with
    /// the file that holds it, as every other template is.
    /// </summary>
    public static bool HeldOnFirstNeed { get; set; }

    private static readonly Dictionary<string, Template> held = new();

    /// <summary>A held template's handle, unread while <see cref="HeldOnFirstNeed"/> is set; one per file.</summary>
    public static Template HeldTemplate(ContentSession session, string name, Func<string, ContentException> user)
    {
        if (!HeldOnFirstNeed)
            return ReadTemplate(session, name, user);
        string rel = TemplatePath(name);
        string full;
        try
        {
            full = Resources.FullPath(rel);
        }
        catch (ResourceNotFoundException e)
        {
            throw user($"template '{name}': {e.Message}");
        }
        if (session.cached.TryGetValue(full, out Template? mine))
            return mine;
        lock (gate)
        {
            if (templates.TryGetValue(full, out Template? hit) && hit.deps.All(d => d.IsCurrent))
                return hit;
            if (held.TryGetValue(full, out Template? waiting))
                return waiting;
        }
        if (!File.Exists(full))
            throw user($"no template '{name}' (looked for {rel})");
        lock (gate)
        {
            if (!held.TryGetValue(full, out Template? handle))
                held[full] = handle = new Template(name) { onFirstNeed = true };
            return handle;
        }
    }

    /// <summary>A held template read now, if it was not yet; a bad file throws its <see cref="ContentException"/>.</summary>
    public static TreeDef Complete(Template handle)
    {
        lock (handle)
        {
            if (handle.def == null)
            {
                Template read = ReadTemplate(handle.name);
                handle.deps = read.deps;
                handle.def = read.def;
            }
            return handle.def!;
        }
    }

    /// <summary>
    /// Reads every held template not read yet, on a worker (the window host starts this once the first picture is
    /// shown and no load is running), so the first opening of a screen finds it ready. A bad file is logged here
    /// and refused again, with file and line, when it is needed.
    /// </summary>
    public static Task PrepareHeld() => Task.Run(() =>
    {
        Template[] waiting;
        lock (gate)
            waiting = held.Values.Where(t => t.def == null).ToArray();
        foreach (Template t in waiting)
        {
            try
            {
                Complete(t);
            }
            catch (ContentException e)
            {
                Log.Error(e.Message);
            }
        }
    });

    /// <summary>A checked template within a read; <paramref name="user"/> is the file naming it (null: game code).</summary>
    public static Template ReadTemplate(ContentSession session, string name, Func<string, ContentException>? user)
    {
        string rel = TemplatePath(name);
        string full;
        try
        {
            full = Resources.FullPath(rel);
        }
        catch (ResourceNotFoundException e)
        {
            throw user?.Invoke($"template '{name}': {e.Message}") ?? new ContentException(rel, 0, null, e.Message);
        }
        if (session.cached.TryGetValue(full, out Template? mine))
            return mine;
        lock (gate)
            if (templates.TryGetValue(full, out Template? hit) && hit.deps.All(d => d.IsCurrent))
                return hit;
        if (!File.Exists(full))
            throw user?.Invoke($"no template '{name}' (looked for {rel})") ?? new ContentException(rel, 0, null, $"no template '{name}'");

        var handle = new Template(name);
        session.reading[full] = handle;
        session.chain.Add(name);
        try
        {
            Stamp own = Stamp.Of(full);
            var reader = new FileReader(ContentFile.Parse(rel, ReadBytes(rel)), session, template: true, own);
            handle.def = reader.ReadTemplate();
            handle.deps = reader.deps.ToArray();
        }
        finally
        {
            session.reading.Remove(full);
            session.chain.RemoveAt(session.chain.Count - 1);
        }
        session.cached[full] = handle;
        return handle;
    }

    /// <summary>Once every resource of a read is in, its templates are kept for the reads that follow.</summary>
    private static void Publish(ContentSession session)
    {
        var done = session.Finish();
        lock (gate)
            foreach (var (full, template) in done)
                templates[full] = template;
    }

    private static string FullPathOf(string rel)
    {
        try
        {
            return Resources.FullPath(rel);
        }
        catch (ResourceNotFoundException e)
        {
            throw new ContentException(rel, 0, null, e.Message);
        }
    }

    private static byte[] ReadBytes(string rel)
    {
        try
        {
            return Resources.ReadBytes(rel);
        }
        catch (ResourceNotFoundException)
        {
            throw new ContentException(rel, 0, null, "no such file");
        }
    }
}

/// <summary>Turns one parsed file into checked definitions: every key, type, field, value, template and
/// reference is checked here, so building afterwards cannot fail on the file's account.</summary>
internal sealed class FileReader
{
    private const string OBJECT_KEYS = "name, active, layer, tag, position, rotation, scale, components, children";
    private const string USE_KEYS = "template, name, active, layer, tag, position, rotation, scale, set";

    // Bounds on what a file may say about geometry. Far past anything a level or screen needs, and far enough
    // inside a float's range that the physics library never builds a shape out of infinite vertices.
    internal const float MAX_COORDINATE = 100_000f;
    internal const float MAX_SCALE = 1_000f;
    internal const double MAX_NUMBER = 1_000_000;

    private readonly ContentFile file;
    private readonly ContentSession session;
    private readonly bool template;
    private readonly List<RefPlan> refs = new();
    /// <summary>Components that may exist once per run, with where this file first brings each.</summary>
    private readonly Dictionary<Type, int> oncePerRun = new();
    /// <summary>This file and every template file it depends on.</summary>
    public readonly HashSet<Stamp> deps = new();

    public FileReader(ContentFile file, ContentSession session, bool template, Stamp own)
    {
        this.file = file;
        this.session = session;
        this.template = template;
        deps.Add(own);
    }

    private ContentException Error(int offset, string? field, string problem) => file.Error(offset, field, problem);

    public TreeDef ReadScene()
    {
        JNode root = file.root;
        if (root.kind != JKind.Object)
            throw Error(root.offset, null, $"a scene file holds an object with \"objects\", not {root.Describe()}");
        var roots = new List<NodeDef>();
        foreach (JProp p in root.props)
        {
            if (p.key != "objects")
                throw Error(p.keyOffset, p.key, "unknown key (a scene file has only \"objects\")");
            foreach (JNode item in Items(p.value, p.key))
                roots.Add(ReadObject(item));
        }
        foreach (RefPlan r in refs)
            Resolve(r, FindInScene(roots, r.path.Split('#')[0]));
        return TreeDef.Seal(roots);
    }

    public TreeDef ReadTemplate()
    {
        JNode top = file.root;
        if (top.kind != JKind.Object)
            throw Error(top.offset, null, $"a template file holds an object with \"root\", not {top.Describe()}");
        NodeDef? root = null;
        foreach (JProp p in top.props)
        {
            if (p.key != "root")
                throw Error(p.keyOffset, p.key, "unknown key (a template file has only \"root\")");
            root = ReadObject(p.value);
        }
        if (root == null)
            throw Error(top.offset, "root", "a template file needs its \"root\" object");
        foreach (RefPlan r in refs)
            Resolve(r, FindInTemplate(root, r.path.Split('#')[0]));
        return TreeDef.Seal([root]);
    }

    // ---- objects ----

    private NodeDef ReadObject(JNode n)
    {
        if (n.kind != JKind.Object)
            throw Error(n.offset, null, $"expected an object, got {n.Describe()}");
        if (n.Prop("template") != null)
            return ReadTemplateUse(n);
        var d = new NodeDef();
        var declared = new List<(int offset, ComponentDef def)>();
        bool named = false;
        foreach (JProp p in n.props)
        {
            if (SetObjectKey(d, p))
            {
                named |= p.key == "name";
                continue;
            }
            switch (p.key)
            {
                case "components":
                    foreach (JNode c in Items(p.value, p.key))
                    {
                        ComponentDef def = ReadComponent(c);
                        d.components.Add(def);
                        declared.Add((c.Prop("type")!.Value.keyOffset, def));
                    }
                    break;
                case "children":
                    foreach (JNode c in Items(p.value, p.key))
                        d.children.Add(ReadObject(c));
                    break;
                default:
                    throw Error(p.keyOffset, p.key, $"unknown key on an object (it takes {OBJECT_KEYS}, or \"template\")");
            }
        }
        if (!named)
            throw Error(n.offset, "name", "every object needs a name");
        CheckNeeds(d, declared);
        return d;
    }

    /// <summary>The keys every object, template use and override may set; false for any other key.</summary>
    private bool SetObjectKey(NodeDef d, JProp p)
    {
        JNode v = p.value;
        switch (p.key)
        {
            case "name":
                string name = Text(v, p.key);
                if (name.Length == 0 || name.Contains('/') || name.Contains('#'))
                    throw Error(v.offset, p.key, $"a name must not be empty nor hold '/' or '#': \"{name}\"");
                d.name = name;
                return true;
            case "active":
                d.active = Bool(v, p.key);
                return true;
            case "layer":
                d.layer = (int)Integer(typeof(int), v, p.key);
                return true;
            case "tag":
                d.tag = Text(v, p.key);
                return true;
            case "position":
                float[] pos = Bounded(Numbers(v, p.key, 2, 3, "2 or 3 numbers"), MAX_COORDINATE, v, p.key);
                d.position = new Vector3(pos[0], pos[1], pos.Length > 2 ? pos[2] : 0);
                return true;
            case "rotation":
                if (v.kind == JKind.Number)
                {
                    d.rotation = Transform.FromEuler(new Vector3(0, 0, Float(v, p.key)));
                    return true;
                }
                float[] rot = Numbers(v, p.key, 3, 3, "one number (degrees about z) or [x, y, z]");
                d.rotation = Transform.FromEuler(new Vector3(rot[0], rot[1], rot[2]));
                return true;
            case "scale":
                if (v.kind == JKind.Number)
                {
                    d.scale = new Vector3(Bounded([Float(v, p.key)], MAX_SCALE, v, p.key)[0]);
                    return true;
                }
                float[] s = Bounded(Numbers(v, p.key, 2, 3, "one number or 2 or 3 numbers"), MAX_SCALE, v, p.key);
                d.scale = new Vector3(s[0], s[1], s.Length > 2 ? s[2] : 1);
                return true;
            default:
                return false;
        }
    }

    private ComponentDef ReadComponent(JNode n)
    {
        if (n.kind != JKind.Object)
            throw Error(n.offset, null, $"expected a component object, got {n.Describe()}");
        JProp typeProp = n.Prop("type") ?? throw Error(n.offset, "type", "every component needs a \"type\"");
        string typeName = Text(typeProp.value, "type");
        Type type = ContentTypes.Find(typeName, out string? problem) ?? throw Error(typeProp.value.offset, "type", problem!);
        NoteOncePerRun(type, typeProp.value.offset, "type");
        var c = new ComponentDef(type);
        foreach (JProp p in n.props)
        {
            if (p.key == "type")
                continue;
            if (p.key == "enabled")
                c.enabled = Bool(p.value, p.key);
            else
                SetField(c, p.key, p.value, p.keyOffset, p.key);
        }
        foreach (FieldInfo f in ContentTraits.RequiredFields(type))
            if (!c.fields.Exists(s => s.field == f))
                throw Error(typeProp.keyOffset, f.Name, $"{type.Name}.{f.Name} must be set: the component does not work without it");
        return c;
    }

    /// <summary>Every component of an object finds the components it needs beside it (<see cref="RequireComponentAttribute"/>).</summary>
    private void CheckNeeds(NodeDef d, List<(int offset, ComponentDef def)> declared)
    {
        foreach (var (offset, c) in declared)
            foreach (RequireComponentAttribute need in ContentTraits.Needs(c.type))
                if (need.Type != typeof(Transform) && !d.components.Exists(other => need.Type.IsAssignableFrom(other.type)))
                    throw Error(offset, "type", $"{c.type.Name} needs a {need.Type.Name} on the same object ('{d.name}')");
    }

    private void SetField(ComponentDef c, string fieldName, JNode value, int keyOffset, string label)
    {
        FieldInfo field = AuthoredFields.Find(c.type, fieldName)
            ?? throw Error(keyOffset, label, $"{c.type.Name} has no authored field '{fieldName}'");
        if (!Supported(field.FieldType))
            throw Error(keyOffset, label, $"{c.type.Name}.{fieldName} is of type {field.FieldType.Name}, which content files cannot set");
        ValuePlan plan = ReadValue(field.FieldType, value, label);
        if (ContentTraits.Required(field) is { } required)
            CheckSet(required, $"{c.type.Name}.{fieldName}", plan, value, label);
        c.Set(field, plan);
    }

    /// <summary>A value for a <see cref="RequiredAttribute"/> field must really set it: no null, empty text or short list.</summary>
    private void CheckSet(RequiredAttribute required, string what, ValuePlan plan, JNode value, string label)
    {
        switch (plan)
        {
            case ConstPlan { value: null }:
                throw Error(value.offset, label, $"{what} must be set: it cannot be null");
            case ConstPlan { value: "" }:
                throw Error(value.offset, label, $"{what} must be set: it cannot be empty text");
            case ResourcePlan resource:
                resource.whenNull = () => Error(value.offset, label, $"{what} must be set: it cannot be null");
                break;
            case ListPlan list:
                if (list.items.Length < required.MinCount)
                    throw Error(value.offset, label, $"{what} needs at least {required.MinCount} {(required.MinCount == 1 ? "entry" : "entries")}, not {list.items.Length}");
                for (int i = 0; i < list.items.Length; i++)
                {
                    if (list.items[i] is ConstPlan { value: null })
                        throw Error(value.items[i].offset, $"{label}[{i}]", $"{what} must be set: entry {i} cannot be null");
                    if (list.items[i] is ResourcePlan resource)
                    {
                        int entry = i;
                        resource.whenNull = () => Error(value.items[entry].offset, $"{label}[{entry}]", $"{what} must be set: entry {entry} cannot be null");
                    }
                }
                break;
        }
    }

    private void NoteOncePerRun(Type type, int offset, string field)
    {
        if (!OncePerRunAttribute.IsOn(type))
            return;
        if (oncePerRun.TryGetValue(type, out int first))
            throw Error(offset, field, $"a second {type.Name}: the game runs one only (the first is at line {file.Line(first)})");
        oncePerRun[type] = offset;
    }

    // ---- templates ----

    private NodeDef ReadTemplateUse(JNode n)
    {
        JProp use = n.Prop("template")!.Value;
        Template t = UseTemplate(Text(use.value, "template"), use.value.offset, "template", structural: true);
        NodeDef copy = t.def!.nodes[0].Copy();
        foreach (NodeDef node in t.def.nodes)
            foreach (ComponentDef c in node.components)
                NoteOncePerRun(c.type, use.value.offset, "template");
        foreach (JProp p in n.props)
        {
            if (p.key == "template" || SetObjectKey(copy, p))
                continue;
            if (p.key != "set")
                throw Error(p.keyOffset, p.key, $"unknown key on a template use (it takes {USE_KEYS})");
            if (p.value.kind != JKind.Object)
                throw Error(p.value.offset, p.key, $"expected an object of paths, got {p.value.Describe()}");
            foreach (JProp target in p.value.props)
            {
                NodeDef node = FindBelow(copy, target.key)
                    ?? throw Error(target.keyOffset, target.key, $"template '{t.name}' has no object at '{target.key}'");
                Override(node, target);
            }
        }
        return copy;
    }

    private void Override(NodeDef node, JProp target)
    {
        JNode settings = target.value;
        if (settings.kind != JKind.Object)
            throw Error(settings.offset, target.key, $"expected an object of settings, got {settings.Describe()}");
        foreach (JProp p in settings.props)
        {
            if (SetObjectKey(node, p))
                continue;
            int dot = p.key.IndexOf('.');
            if (dot <= 0)
                throw Error(p.keyOffset, p.key, "unknown key in an override (it takes name, active, layer, tag, position, rotation, scale or Component.field)");
            string typeName = p.key[..dot], fieldName = p.key[(dot + 1)..];
            ComponentDef c = node.components.Find(d => NameMatches(d.type, typeName))
                ?? throw Error(p.keyOffset, p.key, $"'{node.name}' has no {typeName} component");
            if (fieldName == "enabled")
                c.enabled = Bool(p.value, p.key);
            else
                SetField(c, fieldName, p.value, p.keyOffset, p.key);
        }
    }

    /// <summary>A template this file uses. Used as an object (<paramref name="structural"/>), one still being read
    /// means a cycle; held by a Template field, its handle is fine (it is complete once the read succeeds).</summary>
    private Template UseTemplate(string name, int offset, string field, bool structural)
    {
        if (name.Length == 0)
            throw Error(offset, field, "a template name must not be empty");
        string? full = null;
        try
        {
            full = Resources.FullPath(ContentLoader.TemplatePath(name));
        }
        catch (ResourceNotFoundException)
        {
            // reported by ReadTemplate with this file's line
        }
        if (full != null && session.reading.TryGetValue(full, out Template? busy))
        {
            if (structural)
            {
                int from = session.chain.IndexOf(name);
                string loop = string.Join(" → ", session.chain.Skip(Math.Max(from, 0)).Append(name));
                throw Error(offset, field, $"template '{name}' uses itself ({loop})");
            }
            deps.Add(Stamp.Of(full));
            return busy;
        }
        Template t = structural ? ContentLoader.ReadTemplate(session, name, problem => Error(offset, field, problem))
            : ContentLoader.HeldTemplate(session, name, problem => Error(offset, field, problem));
        deps.UnionWith(t.deps);
        return t;
    }

    // ---- values ----

    private static readonly Dictionary<Type, (decimal min, decimal max)> integers = new()
    {
        [typeof(byte)] = (byte.MinValue, byte.MaxValue),
        [typeof(sbyte)] = (sbyte.MinValue, sbyte.MaxValue),
        [typeof(short)] = (short.MinValue, short.MaxValue),
        [typeof(ushort)] = (ushort.MinValue, ushort.MaxValue),
        [typeof(int)] = (int.MinValue, int.MaxValue),
        [typeof(uint)] = (uint.MinValue, uint.MaxValue),
        [typeof(long)] = (long.MinValue, long.MaxValue),
        [typeof(ulong)] = (ulong.MinValue, ulong.MaxValue),
    };

    /// <summary>A plain class of authored fields, written in a file as an object of those fields.</summary>
    internal static bool IsRecord(Type t) => ContentTraits.IsRecord(t);

    private static bool IsReference(Type t) => t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t);

    private static bool Supported(Type t)
    {
        if (integers.ContainsKey(t) || t == typeof(float) || t == typeof(double) || t == typeof(bool) || t == typeof(string)
            || t.IsEnum || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Color) || t == typeof(Template) || IsReference(t))
            return true;
        if (t.IsArray)
            return t.GetArrayRank() == 1 && Supported(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return Supported(t.GetGenericArguments()[0]);
        return ContentValues.Find(t) != null || IsRecord(t);
    }

    private ValuePlan ReadValue(Type type, JNode v, string field)
    {
        if (v.kind == JKind.Null)
        {
            if (type.IsValueType || type.IsArray || type.IsGenericType)
                throw Error(v.offset, field, $"a {type.Name} cannot be null{(type.IsValueType ? "" : "; write [] for an empty list")}");
            return new ConstPlan(null);
        }
        if (integers.ContainsKey(type))
            return new ConstPlan(Integer(type, v, field));
        if (type == typeof(float))
            return new ConstPlan((float)Bounded(Double(v, field), MAX_NUMBER, v, field));
        if (type == typeof(double))
            return new ConstPlan(Bounded(Double(v, field), MAX_NUMBER, v, field));
        if (type == typeof(bool))
            return new ConstPlan(Bool(v, field));
        if (type == typeof(string))
            return new ConstPlan(Text(v, field));
        if (type.IsEnum)
        {
            string member = Text(v, field);
            if (!Enum.GetNames(type).Contains(member))
                throw Error(v.offset, field, $"{type.Name} has no member '{member}' (it has {string.Join(", ", Enum.GetNames(type))})");
            return new ConstPlan(Enum.Parse(type, member));
        }
        if (type == typeof(Vector2))
        {
            float[] n = Bounded(Numbers(v, field, 2, 2, "[x, y]"), MAX_COORDINATE, v, field);
            return new ConstPlan(new Vector2(n[0], n[1]));
        }
        if (type == typeof(Vector3))
        {
            float[] n = Bounded(Numbers(v, field, 2, 3, "[x, y] or [x, y, z]"), MAX_COORDINATE, v, field);
            return new ConstPlan(new Vector3(n[0], n[1], n.Length > 2 ? n[2] : 0));
        }
        if (type == typeof(Color))
            return new ConstPlan(ReadColor(v, field));
        if (type.IsArray || type.IsGenericType)
        {
            Type element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            List<JNode> items = Items(v, field);
            var plans = new ValuePlan[items.Count];
            for (int i = 0; i < plans.Length; i++)
                plans[i] = ReadValue(element, items[i], $"{field}[{i}]");
            return new ListPlan(type, element, plans);
        }
        if (IsReference(type))
        {
            var r = new RefPlan(Text(v, field, "an object path"), type, v.offset, field);
            refs.Add(r);
            return r;
        }
        if (type == typeof(Template))
            return new ConstPlan(UseTemplate(Text(v, field, "a template name"), v.offset, field, structural: false));

        if (ContentValues.Find(type) == null && IsRecord(type))
        {
            if (v.kind != JKind.Object)
                throw Error(v.offset, field, $"expected an object of {type.Name} fields, got {v.Describe()}");
            var sets = new List<(FieldInfo, ValuePlan)>();
            foreach (JProp p in v.props)
            {
                FieldInfo f = AuthoredFields.Find(type, p.key)
                    ?? throw Error(p.keyOffset, $"{field}.{p.key}", $"{type.Name} has no authored field '{p.key}'");
                if (!Supported(f.FieldType))
                    throw Error(p.keyOffset, $"{field}.{p.key}", $"{type.Name}.{p.key} is of type {f.FieldType.Name}, which content files cannot set");
                sets.Add((f, ReadValue(f.FieldType, p.value, $"{field}.{p.key}")));
            }
            return new RecordPlan(type, sets.ToArray());
        }

        Func<string, object?> convert = ContentValues.Find(type)!;
        string text = Text(v, field);
        var plan = new ResourcePlan(ResourceMaking.Start(text, convert));
        session.Making(plan, e => Error(v.offset, field, $"cannot use \"{text}\" as {type.Name}: {e.Message}"));
        return plan;
    }

    private Color ReadColor(JNode v, string field)
    {
        if (v.kind == JKind.String)
        {
            if (!Color.TryParseHex(v.text!, out Color hex))
                throw Error(v.offset, field, $"a colour is \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)], not \"{v.text}\"");
            return hex;
        }
        float[] n = Numbers(v, field, 3, 4, "\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)] from 0 to 1");
        if (n.Any(x => x < 0 || x > 1))
            throw Error(v.offset, field, "colour parts go from 0 to 1");
        return new Color(n[0], n[1], n[2], n.Length > 3 ? n[3] : 1);
    }

    private List<JNode> Items(JNode v, string field) =>
        v.kind == JKind.Array ? v.items : throw Error(v.offset, field, $"expected a list, got {v.Describe()}");

    private string Text(JNode v, string field, string what = "text")
    {
        if (v.kind != JKind.String)
            throw Error(v.offset, field, $"expected {what} in quotes, got {v.Describe()}");
        return v.text!;
    }

    private bool Bool(JNode v, string field) => v.kind switch
    {
        JKind.True => true,
        JKind.False => false,
        _ => throw Error(v.offset, field, $"expected true or false, got {v.Describe()}"),
    };

    private object Integer(Type type, JNode v, string field)
    {
        if (v.kind != JKind.Number || !decimal.TryParse(v.text, NumberStyles.Float, CultureInfo.InvariantCulture, out decimal d) || d != decimal.Truncate(d))
            throw Error(v.offset, field, $"expected a whole number, got {v.Describe()}");
        var (min, max) = integers[type];
        if (d < min || d > max)
            throw Error(v.offset, field, $"{v.text} is out of range for {type.Name}");
        return Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
    }

    private double Double(JNode v, string field)
    {
        if (v.kind != JKind.Number)
            throw Error(v.offset, field, $"expected a number, got {v.Describe()}");
        double d = double.Parse(v.text!, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (!double.IsFinite(d))
            throw Error(v.offset, field, $"{v.text} is out of range");
        return d;
    }

    private float Float(JNode v, string field)
    {
        double d = Double(v, field);
        if (!float.IsFinite((float)d))
            throw Error(v.offset, field, $"{v.text} is out of range for Single");
        return (float)d;
    }

    private float[] Bounded(float[] numbers, float limit, JNode v, string field)
    {
        foreach (float n in numbers)
            if (MathF.Abs(n) > limit)
                throw Error(v.offset, field, $"{n.ToString(CultureInfo.InvariantCulture)} is out of range (at most {limit.ToString(CultureInfo.InvariantCulture)} either way)");
        return numbers;
    }

    private double Bounded(double number, double limit, JNode v, string field) =>
        Math.Abs(number) <= limit ? number
            : throw Error(v.offset, field, $"{number.ToString(CultureInfo.InvariantCulture)} is out of range (at most {limit.ToString(CultureInfo.InvariantCulture)} either way)");

    private float[] Numbers(JNode v, string field, int min, int max, string what)
    {
        if (v.kind != JKind.Array || v.items.Count < min || v.items.Count > max)
            throw Error(v.offset, field, $"expected {what}, got {v.Describe()}{(v.kind == JKind.Array ? $" of {v.items.Count}" : "")}");
        return v.items.Select(i => Float(i, field)).ToArray();
    }

    // ---- references ----

    /// <summary>"A/B/C": from the scene's root objects.</summary>
    private static NodeDef? FindInScene(List<NodeDef> roots, string path)
    {
        string[] parts = path.Split('/');
        NodeDef? node = roots.Find(r => r.name == parts[0]);
        for (int i = 1; i < parts.Length && node != null; i++)
            node = node.children.Find(c => c.name == parts[i]);
        return parts[0].Length == 0 ? null : node;
    }

    /// <summary>"." for the template's root, "A/B" below it.</summary>
    private static NodeDef? FindInTemplate(NodeDef root, string path) => path == "." ? root : path.Length == 0 ? null : FindBelow(root, path);

    /// <summary>A path below <paramref name="root"/>; "" is the root itself.</summary>
    private static NodeDef? FindBelow(NodeDef root, string path)
    {
        if (path.Length == 0)
            return root;
        NodeDef? node = root;
        foreach (string part in path.Split('/'))
        {
            node = node.children.Find(c => c.name == part);
            if (node == null)
                return null;
        }
        return node;
    }

    private static bool NameMatches(Type type, string name)
    {
        for (Type? t = type; t != null && t != typeof(Component); t = t.BaseType)
            if (t.Name == name)
                return true;
        return false;
    }

    private void Resolve(RefPlan r, NodeDef? node)
    {
        int hash = r.path.IndexOf('#');
        string path = hash < 0 ? r.path : r.path[..hash];
        string? typeName = hash < 0 ? null : r.path[(hash + 1)..];
        if (node == null)
        {
            string hint = template
                ? "; in a template, paths start at its root: \".\" is the root, \"A/B\" is below it"
                : Resources.Exists(ContentLoader.TemplatePath(path)) ? $"; '{path}' is a template: give it to a Template field" : "";
            throw Error(r.offset, r.field, $"no object at '{path}'{hint}");
        }
        r.target = node;
        if (r.wanted == typeof(SceneObject))
        {
            if (typeName != null)
                throw Error(r.offset, r.field, "a SceneObject field takes an object path without '#Component'");
            r.component = -1;
            return;
        }
        if (typeName == "")
            throw Error(r.offset, r.field, "a component name is missing after '#'");
        Type? found = null;
        if (typeName == nameof(Transform) || (typeName == null && r.wanted.IsAssignableFrom(typeof(Transform))))
        {
            found = typeof(Transform);
            r.component = 0;
        }
        else
        {
            int i = node.components.FindIndex(c => typeName != null ? NameMatches(c.type, typeName) : r.wanted.IsAssignableFrom(c.type));
            if (i >= 0)
            {
                found = node.components[i].type;
                r.component = i + 1;
            }
        }
        if (found == null)
            throw Error(r.offset, r.field, $"'{path}' has no {typeName ?? r.wanted.Name} component");
        if (!r.wanted.IsAssignableFrom(found))
            throw Error(r.offset, r.field, $"the {found.Name} on '{path}' is not a {r.wanted.Name}");
    }
}
