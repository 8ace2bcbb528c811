namespace RollHome.Engine;

/// <summary>
/// A reusable object tree, read from <c>templates/&lt;Name&gt;.template.json</c> under the content folder
/// (<c>{ "root": { ...one object... } }</c>, written like the objects of a scene file; see
/// <see cref="ContentScenes"/>). Scene files use templates as objects; fields of type <see cref="Template"/>
/// hold them by name so game code can stamp out copies (level buttons, coins) with <see cref="Instantiate"/>.
/// </summary>
public sealed class Template
{
    public string name { get; }
    internal TreeDef? def; // set once the file has been read and checked
    internal Stamp[] deps = [];
    /// <summary>Held by a Template field and not read with the file holding it (<see cref="ContentLoader.HeldOnFirstNeed"/>).</summary>
    internal bool onFirstNeed;

    internal Template(string name) => this.name = name;

    /// <summary>Whether <c>templates/&lt;name&gt;.template.json</c> exists.</summary>
    public static bool Exists(string name) =>
        !string.IsNullOrEmpty(name) && Resources.Exists(ContentLoader.TemplatePath(name));

    /// <summary>The checked template; the same file gives the same template until the file changes.</summary>
    /// <exception cref="ContentException">The file is missing or wrong, or a template or resource it names is.</exception>
    public static Template Load(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return ContentLoader.ReadTemplate(name);
    }

    /// <summary>
    /// Builds a new copy of the tree and puts it in the world in one go: as the last child of
    /// <paramref name="parent"/> (keeping its local placement, now relative to the parent), or as a root of the
    /// active scene. References inside the copy point into the copy; its components are created at once.
    /// </summary>
    /// <exception cref="ContentException">A template read on first need whose file is wrong.</exception>
    public SceneObject Instantiate(Transform? parent = null)
    {
        TreeDef tree = def ?? (onFirstNeed ? ContentLoader.Complete(this) : throw new InvalidOperationException($"template '{name}' was never read successfully"));
        SceneObject copy = tree.CreateAll()[0];
        if (parent != null)
            copy.Reparent(parent.gameObject);
        else
            copy.ArriveAsRoot(Runtime.Current.activeSceneData);
        return copy;
    }

    public override string ToString() => name;
}
