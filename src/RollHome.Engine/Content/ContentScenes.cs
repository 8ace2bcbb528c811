using System.Diagnostics;

namespace RollHome.Engine;

/// <summary>
/// Scenes written by hand as data files: <c>scenes/&lt;Name&gt;.scene.json</c> under
/// <see cref="Resources.ContentRoot"/>. The host sets it as <see cref="SceneManager.Source"/>.
/// <para>A load reads, parses and checks the whole file on its first step — every template it uses (and
/// theirs), every resource it names, every reference — and refuses a bad file with a
/// <see cref="ContentException"/> naming file, line and field before any object exists. Then it makes at most
/// <see cref="OBJECTS_PER_STEP"/> objects a step outside the world, and points the references last.
/// Checked files are kept until they change on disk.</para>
/// <para><b>File syntax.</b> JSON; <c>//</c> and <c>/* */</c> comments and trailing commas are fine, a key
/// given twice in one object is not.</para>
/// <code>
/// {
///   "objects": [
///     {
///       "name": "Game",                 // required; no '/' or '#'
///       "active": true,                 // default true
///       "layer": 0,                     // default 0
///       "tag": "",                      // default ""
///       "position": [0, 0, 0],          // local; 2 or 3 numbers, default 0
///       "rotation": 90,                 // local euler degrees: one number (about z) or [x, y, z]
///       "scale": [1, 1, 1],             // 2 or 3 numbers (z defaults 1), or one number for all
///       "components": [
///         { "type": "Game", "enabled": true, "gameLevel": 0 },
///         { "type": "App", "m_language": "AUTO", "m_game": "Game#Game", "m_audioList": "Audio#AudioClipList" }
///       ],
///       "children": [ { "name": "Child" } ]
///     },
///     // a use of a template: the template's root becomes this object
///     { "template": "LevelCompleted", "name": "LevelCompleted", "position": [0, 2],
///       "set": { "": { "active": false }, "Panel/Star1": { "SpriteShow.m_frame": 1, "position": [1, 0] } } }
///   ]
/// }
/// </code>
/// <para>A template file is <c>{ "root": { ...one object as above... } }</c>.</para>
/// <list type="bullet">
/// <item><b>Components</b>: <c>"type"</c> is a simple class name from the assemblies registered with
/// <see cref="ContentTypes"/>; <c>"enabled"</c> defaults to true; every other key sets the authored field of that
/// name (<see cref="AuthoredFields"/>).</item>
/// <item><b>Template uses</b> take <c>template</c>, <c>name</c>, <c>active</c>, <c>layer</c>, <c>tag</c>,
/// <c>position</c>, <c>rotation</c>, <c>scale</c> and <c>set</c>. <c>"set"</c> maps paths inside the copy
/// (relative to the copy's root, <c>""</c> for the root itself) to settings: the object keys above, or
/// <c>"Component.field"</c> (the first component of that class, or of a class derived from it) — also
/// <c>"Component.enabled"</c>. A template may use other templates, but never itself.</item>
/// <item><b>Values</b> by field type: whole numbers for integer fields (1.5 is refused), numbers for float and
/// double, true/false, text in quotes, enum members by name (case matters), <c>[x, y]</c> for Vector2,
/// <c>[x, y]</c> or <c>[x, y, z]</c> for Vector3, colours as <c>"#RRGGBB"</c>, <c>"#RRGGBBAA"</c> or
/// <c>[r, g, b]</c>/<c>[r, g, b, a]</c> from 0 to 1, lists (T[] and List&lt;T&gt;) as JSON lists of any of these,
/// a template name for Template fields, a resource path for sound clips and for every type registered with
/// <see cref="ContentValues"/>. Null is allowed for text, references, templates and resources.</item>
/// <item><b>References</b> (SceneObject, Transform or any component type) are paths of names,
/// <c>"A/B/C"</c>: in a scene from its root objects, in a template from the template's root (<c>"."</c> is the
/// root itself, <c>"A/B"</c> is below it). <c>"#Type"</c> after the path picks a component by class name;
/// without it a component field takes the first component of its own type. References may point forward and
/// into template copies ("LevelCompleted/Panel/Star1"); a copy's own references point into that copy.
/// SceneObject fields never hold templates: that is what Template fields are for.</item>
/// <item><b>Wiring</b>: a field marked <see cref="RequiredAttribute"/> must be given, and not as null, empty text
/// or a list that is empty (or shorter than its <c>MinCount</c>) or holds null; a component marked
/// <see cref="RequireComponentAttribute"/> needs that component on its own object. A template must satisfy
/// both by itself; an override may change such a field but not unset it.</item>
/// </list>
/// </summary>
public sealed class ContentScenes : ISceneSource
{
    /// <summary>How many objects one load step makes at most.</summary>
    public const int OBJECTS_PER_STEP = 200;

    /// <summary>How long one step of a background load may go on making objects, in milliseconds of its frame.</summary>
    public const double STEP_BUDGET_MS = 4;

    /// <summary>The share of a load that reading and checking the file counts for.</summary>
    private const float READ_SHARE = 0.2f;

    /// <summary>
    /// Read and check scene files on a worker thread while frames go on (the window host turns this on, so
    /// a first read, with its compiling and parsing, never stalls a frame). Off, the read is the first step
    /// of the load on the main thread, so headless runs take the same frames every time. On, a step also goes
    /// on while it is within <see cref="STEP_BUDGET_MS"/>: a file read before (or prefetched) and a small scene
    /// are made in the frame they are asked for.
    /// </summary>
    public static bool ReadInBackground { get; set; }

    /// <summary>
    /// Templates held by Template fields (dialogs, buttons stamped out later) are read on first need instead of with
    /// the file holding them, and the window host reads them on a worker once the first picture is up and no load
    /// runs. Off (headless runs, tests), every template is read and checked with the file that uses it.
    /// </summary>
    public static bool HeldTemplatesOnFirstNeed
    {
        get => ContentLoader.HeldOnFirstNeed;
        set => ContentLoader.HeldOnFirstNeed = value;
    }

    /// <summary>
    /// Reads and checks a scene file on a worker thread, so that its load finds it ready (a host starts this while
    /// the window opens). A bad file is not reported here: its load reports it with the file and line.
    /// </summary>
    public static Task Prefetch(string sceneName) => Task.Run(() =>
    {
        try
        {
            ContentLoader.ReadScene(sceneName);
            Hosting.StartupTrace.Mark($"scene {sceneName} read ahead");
        }
        catch (Exception)
        {
            // Whatever went wrong, the load proper meets it again and says what it is, with file and line.
        }
    });

    /// <summary>
    /// Paths of objects authored hidden that the game shows before anything else (its loading screen): their
    /// pictures, and those of everything below them, are decoded ahead with what the scene shows when it starts.
    /// </summary>
    public static IReadOnlyList<string> ShownFirst { get; set; } = [];

    /// <summary>
    /// The pictures a scene file shows when it starts (its shown objects and those under `ShownFirst`), textures and sprites' textures alike, once the file has been read (empty
    /// before): a host decodes them ahead while its window opens.
    /// </summary>
    public static IReadOnlyList<Texture2D> PicturesOf(string sceneName)
    {
        var found = new List<Texture2D>();
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        void Note(ValuePlan plan)
        {
            object? value = plan switch
            {
                ConstPlan c => c.value,
                ResourcePlan r => r.value,
                _ => null,
            };
            if (plan is ListPlan list)
                foreach (ValuePlan item in list.items)
                    Note(item);
            Texture2D? picture = value switch
            {
                Texture2D t => t,
                Sprite s => s.texture,
                _ => null,
            };
            if (picture != null && seen.Add(picture))
                found.Add(picture);
        }
        TreeDef? tree;
        try
        {
            tree = ContentLoader.CachedScene(sceneName);
        }
        catch (ContentException)
        {
            tree = null; // no such file: nothing to decode ahead, and its load says what is wrong
        }
        if (tree == null)
            return found;
        // Only what the scene shows when it starts: a switched-off screen's pictures wait for it to be opened, and
        // decoding them all at once here left their pixels as garbage about 35 MB over the window's peak.
        var shown = new bool[tree.nodes.Length];
        var underFirst = new bool[tree.nodes.Length];
        var paths = new string[tree.nodes.Length];
        for (int i = 0; i < tree.nodes.Length; i++)
        {
            int parent = tree.parents[i];
            paths[i] = parent < 0 ? tree.nodes[i].name : paths[parent] + "/" + tree.nodes[i].name;
            underFirst[i] = (parent >= 0 && underFirst[parent]) || ShownFirst.Contains(paths[i]);
            shown[i] = tree.nodes[i].active && (parent < 0 || shown[parent]);
            if (!shown[i] && !underFirst[i])
                continue;
            foreach (ComponentDef c in tree.nodes[i].components)
                foreach (FieldSet f in c.fields)
                    Note(f.value);
        }
        return found;
    }

    public bool Exists(string sceneName)
    {
        if (string.IsNullOrEmpty(sceneName))
            return false;
        try
        {
            return Resources.Exists(ContentLoader.ScenePath(sceneName));
        }
        catch (ArgumentException)
        {
            return false; // characters no path may hold
        }
    }

    public ISceneBuild BeginBuild(string sceneName)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        return new Build(sceneName);
    }

    /// <summary>Step one reads and checks; then slices of objects; the last step points the references.</summary>
    private sealed class Build(string sceneName) : ISceneBuild
    {
        private TreeDef? tree;
        private SceneObject[] built = [];
        private int made;
        private bool done;
        private readonly List<SceneObject> roots = new();
        private Task<TreeDef>? reading;
        private Task? preparing;

        private void Begin(TreeDef checkedTree)
        {
            RefuseSecondOfARun(checkedTree);
            tree = checkedTree;
            built = new SceneObject[tree.nodes.Length];
        }

        /// <summary>A scene may not bring in a component the run must have once when one is running already.</summary>
        private void RefuseSecondOfARun(TreeDef checkedTree)
        {
            if (!Runtime.HasCurrent)
                return;
            foreach (NodeDef node in checkedTree.nodes)
                foreach (ComponentDef c in node.components)
                {
                    if (!OncePerRunAttribute.IsOn(c.type))
                        continue;
                    foreach (SceneData scene in Runtime.Current.AllScenes())
                        foreach (SceneObject root in scene.roots)
                            if (FindLive(root, c.type) is SceneObject holder)
                                throw new ContentException(ContentLoader.ScenePath(sceneName), 0, "type",
                                    $"'{node.name}' brings a second {c.type.Name}, and the game runs one only (on '{holder.name}' of scene '{scene.name}')");
                }
        }

        private static SceneObject? FindLive(SceneObject obj, Type type)
        {
            if (obj.destroyed || obj.dying)
                return null;
            foreach (Component c in obj.components)
                if (!c.destroyed && type.IsInstanceOfType(c))
                    return obj;
            foreach (Transform child in obj.transform.children)
                if (FindLive(child.gameObject, type) is SceneObject found)
                    return found;
            return null;
        }

        // The reference step counts as one more object, so the bar is short of full until it is done.
        public float Progress => done ? 1f : tree == null ? 0f : READ_SHARE + (1 - READ_SHARE) * made / (tree.nodes.Length + 1f);

        public IReadOnlyList<SceneObject> Roots => roots;

        public bool ReadyToArrive => preparing == null || preparing.IsCompleted;

        public bool Step()
        {
            if (done)
                return true;
            if (!ReadInBackground)
                return StepOnce();
            // One step per frame, but a step goes on into the next while the frame's budget lasts.
            long start = Stopwatch.GetTimestamp();
            while (true)
            {
                if (StepOnce())
                    return true;
                if ((tree == null && !reading!.IsCompleted) || Stopwatch.GetElapsedTime(start).TotalMilliseconds >= STEP_BUDGET_MS)
                    return false;
            }
        }

        private bool StepOnce()
        {
            if (done)
                return true;
            if (tree == null)
            {
                if (!ReadInBackground)
                {
                    Begin(ContentLoader.ReadScene(sceneName));
                    return false;
                }
                // A file read before needs no worker: the look-up only checks that none of its files changed.
                if (reading == null && ContentLoader.CachedScene(sceneName) is TreeDef cached)
                {
                    Begin(cached);
                    return false;
                }
                reading ??= Task.Run(() => ContentLoader.ReadScene(sceneName));
                if (!reading.IsCompleted)
                    return false;
                Begin(reading.GetAwaiter().GetResult()); // a bad file throws its own ContentException here
                return false;
            }
            if (made < built.Length)
            {
                int end = Math.Min(built.Length, made + OBJECTS_PER_STEP);
                for (; made < end; made++)
                {
                    SceneObject obj = tree.Create(made, built);
                    if (tree.parents[made] < 0)
                        roots.Add(obj);
                }
                return false;
            }
            tree.Resolve(built);
            done = true;
            if (ReadInBackground)
                PrepareAhead();
            return true;
        }

        /// <summary>
        /// The first-time work of the made components, on workers while the scene waits to come in: one worker
        /// for each group of work (<see cref="IPrepareAhead.PrepareGroup"/>: the clips of one atlas; by default
        /// every component of a kind, such as every collider), each going through its components in scene order.
        /// </summary>
        private void PrepareAhead()
        {
            var kinds = new Dictionary<object, List<IPrepareAhead>>();
            foreach (SceneObject obj in built)
                foreach (Component c in obj.components)
                    if (c is IPrepareAhead p)
                    {
                        object kind = p.PrepareGroup ?? KindOf(c.GetType());
                        if (!kinds.TryGetValue(kind, out List<IPrepareAhead>? list))
                            kinds[kind] = list = new List<IPrepareAhead>();
                        list.Add(p);
                    }
            if (kinds.Count == 0)
                return;
            preparing = Task.WhenAll(kinds.Values.Select(list => Task.Run(() =>
            {
                foreach (IPrepareAhead p in list)
                {
                    try
                    {
                        p.PrepareAhead();
                    }
                    catch (Exception e)
                    {
                        // The creation step does the same work and reports what goes wrong there, with its object.
                        Log.Debug($"work ahead for '{p}' in scene '{sceneName}' failed: {e.Message}");
                    }
                }
            })));
        }

        /// <summary>The topmost class of a component's line that does work ahead: the character and the springs share the clips' kind.</summary>
        private static Type KindOf(Type type)
        {
            while (type.BaseType is Type up && typeof(IPrepareAhead).IsAssignableFrom(up))
                type = up;
            return type;
        }
    }
}
