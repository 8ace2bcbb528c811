namespace RollHome.Engine;

/// <summary>
/// An object of a scene: a name, an activation flag, a transform, a place in the hierarchy and a list of
/// components. <c>new SceneObject(name)</c> makes an active root object in the active scene, in the world
/// at once.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public string name;
    public int layer;
    public string tag = "";
    internal readonly List<Component> components = new();
    internal SceneData? sceneData; // null while the object is still being built (not in the world)
    internal bool activeSelfFlag = true;
    internal bool activeInHierarchyFlag;
    internal bool keptAcrossLoads;
    internal bool dying; // being destroyed: counts as inactive while its destruction steps run

    public Transform transform { get; }

    public SceneObject(string name = "New Object")
        : this(name, Runtime.Current.activeSceneData)
    {
    }

    /// <summary>Makes an object outside the world (for scene building and cloning) or directly in a scene.</summary>
    internal SceneObject(string name, SceneData? scene)
    {
        this.name = name ?? throw new ArgumentNullException(nameof(name));
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        if (scene != null)
        {
            sceneData = scene;
            scene.roots.Add(this);
            Runtime.Current.RefreshHierarchy(this);
        }
    }

    public bool activeSelf => activeSelfFlag;

    /// <summary>Active itself, all its parents active, and in the world.</summary>
    public bool activeInHierarchy => activeInHierarchyFlag;

    public Scene scene => sceneData?.handle ?? default;

    internal bool InWorld => sceneData != null;

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value)
            return;
        activeSelfFlag = value;
        Runtime.Current.RefreshHierarchy(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.FullName} is not a component that can be added", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        if (destroyed)
            throw new InvalidOperationException($"cannot add {component.GetType().Name} to the destroyed object '{name}'");
        component.Attach(this);
        components.Add(component);
        if (activeInHierarchyFlag)
            Runtime.Current.RefreshActive(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in components)
            if (c is T t && !c.destroyed)
                return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed)
                return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class => components.Where(c => !c.destroyed).OfType<T>().ToArray();

    /// <summary>This object's component of that type, else the nearest parent's.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = transform; t != null; t = t.parentTransform)
        {
            T? found = t.gameObject.GetComponent<T>();
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>This object's component of that type, else the first one found depth-first below it.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchyFlag && InWorld)
            return null;
        T? own = GetComponent<T>();
        if (own != null)
            return own;
        foreach (Transform child in transform.children)
        {
            T? found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchyFlag && InWorld)
            return;
        foreach (Component c in components)
            if (c is T t && !c.destroyed)
                list.Add(t);
        foreach (Transform child in transform.children)
            child.gameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>Clones <paramref name="original"/> with its whole tree as the last child of <paramref name="parent"/>
    /// (or as a root of the active scene). References between objects of the tree point into the copy.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        Cloner.Clone(original, parent);

    /// <summary>Clones a component's object and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        SceneObject copy = Cloner.Clone(original.gameObject, parent);
        int index = original.gameObject.components.IndexOf(original);
        return (T)copy.components[index];
    }

    /// <summary>First active object of that name in the loaded scenes, searching depth-first.</summary>
    public static SceneObject? Find(string name)
    {
        foreach (SceneData scene in Runtime.Current.AllScenes())
            foreach (SceneObject root in scene.roots)
            {
                SceneObject? found = root.FindActive(name);
                if (found != null)
                    return found;
            }
        return null;
    }

    private SceneObject? FindActive(string wanted)
    {
        if (!activeInHierarchyFlag)
            return null;
        if (name == wanted)
            return this;
        foreach (Transform child in transform.children)
        {
            SceneObject? found = child.gameObject.FindActive(wanted);
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>All components of that type on active objects of every loaded scene.</summary>
    public static List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (SceneData scene in Runtime.Current.AllScenes())
            foreach (SceneObject root in scene.roots)
                root.CollectInChildren(list, includeInactive: false);
        return list;
    }

    internal void Reparent(SceneObject? newParent)
    {
        Transform? oldParent = transform.parentTransform;
        if (oldParent != null)
            oldParent.children.Remove(transform);
        else
            sceneData?.roots.Remove(this);

        if (newParent != null)
        {
            transform.parentTransform = newParent.transform;
            newParent.transform.children.Add(transform);
            SetSceneRecursive(newParent.sceneData);
        }
        else
        {
            transform.parentTransform = null;
            SceneData? target = sceneData ?? Runtime.Current.activeSceneData;
            SetSceneRecursive(target);
            target?.roots.Add(this);
        }
        Runtime.Current.RefreshHierarchy(this);
    }

    private void SetSceneRecursive(SceneData? scene)
    {
        sceneData = scene;
        foreach (Transform child in transform.children)
            child.gameObject.SetSceneRecursive(scene);
    }

    internal void MoveRootToEnd()
    {
        if (sceneData == null)
            return;
        sceneData.roots.Remove(this);
        sceneData.roots.Add(this);
    }

    internal int RootIndex() => sceneData?.roots.IndexOf(this) ?? 0;

    /// <summary>Puts a finished batch (built outside the world) into a scene as a root; its lifecycle starts.</summary>
    internal void ArriveAsRoot(SceneData scene)
    {
        SetSceneRecursive(scene);
        scene.roots.Add(this);
        Runtime.Current.RefreshHierarchy(this);
    }

    public override string ToString() => name;
}
