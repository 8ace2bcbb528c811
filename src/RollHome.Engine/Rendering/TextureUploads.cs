using System.Diagnostics;

namespace RollHome.Engine;

/// <summary>
/// Pictures a scene that is loading will show, sent to the card over the frames before it comes in, so the
/// frame it arrives in draws without decoding or uploading them. The scene does not wait for them: a level
/// made in the frame it is asked for comes in the next, as before, and what is not up by then goes up when
/// first drawn. Only a window's renderer takes them; without one (headless) nothing is queued.
/// </summary>
public static class TextureUploads
{
    /// <summary>How long uploads ahead may take of one frame; a frame always takes at least one picture.</summary>
    public const double FRAME_BUDGET_MS = 4;

    private static readonly Queue<Texture2D> queue = new();
    private static Func<Texture2D, bool>? onCard;
    private static Action<Texture2D>? onQueued;

    /// <summary>Whether pictures queued ahead are still to go up.</summary>
    public static bool Busy => queue.Count > 0;

    /// <summary>Queues the pictures that the shown renderers under <paramref name="roots"/> draw and that are
    /// not on the card yet. Objects switched off, with what is below them, and switched-off renderers are left
    /// out: they may never be shown.</summary>
    public static void Ahead(IReadOnlyList<SceneObject> roots)
    {
        if (onCard == null)
            return;
        var seen = new HashSet<Texture2D>(ReferenceEqualityComparer.Instance);
        foreach (SceneObject root in roots)
            Collect(root, seen);
    }

    private static void Collect(SceneObject o, HashSet<Texture2D> seen)
    {
        if (!o.activeSelf)
            return;
        IReadOnlyList<Component> components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Texture2D? t = components[i] switch
            {
                SpriteRenderer { enabled: true, sprite: Sprite s } => s.texture,
                Image { enabled: true, sprite: Sprite s } => s.texture,
                RawImage { enabled: true, texture: Texture2D raw } => raw,
                _ => null,
            };
            if (t != null && t && seen.Add(t) && !onCard!(t))
            {
                queue.Enqueue(t);
                onQueued?.Invoke(t);
            }
        }
        IReadOnlyList<Transform> kids = o.transform.Children;
        for (int i = 0; i < kids.Count; i++)
            Collect(kids[i].gameObject, seen);
    }

    /// <summary>The renderer that takes the pictures (and may start readying each as it is queued), or null when it goes.</summary>
    internal static void Attach(Func<Texture2D, bool>? isOnCard, Action<Texture2D>? queued = null)
    {
        onCard = isOnCard;
        onQueued = queued;
        queue.Clear();
    }

    /// <summary>Sends queued pictures up through <paramref name="upload"/>, in order, within this frame's budget;
    /// a picture it says is not ready yet (false) waits, with those behind it, for the next frame.</summary>
    internal static void Run(Func<Texture2D, bool> upload)
    {
        long start = Stopwatch.GetTimestamp();
        while (queue.Count > 0 && Stopwatch.GetElapsedTime(start).TotalMilliseconds < FRAME_BUDGET_MS)
        {
            Texture2D t = queue.Peek();
            if (t && !onCard!(t) && !upload(t))
                return;
            queue.Dequeue();
        }
    }
}
