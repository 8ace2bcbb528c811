using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using RollHome.Engine;

namespace RollHome.Bench.Window;

/// <summary>
/// The bench scene as the game would have it: a camera, 2,000 scene objects with sprite renderers, and a
/// canvas of 20 rows (a panel image with 14 icon images and a text label under it). A frame is what the window
/// host does each frame: <see cref="SceneRenderer.Build"/> into a draw list, then the engine's renderer.
/// </summary>
internal sealed class EngineSide : IDisposable
{
    private readonly Runtime runtime;
    private readonly DrawList list = new();
    private readonly IDisposable renderer;
    private readonly Action<DrawList, int, int> render;

    public DrawList List => list;

    public EngineSide(GraphicsDevice device, BenchScene scene)
    {
        Screen.Configure(BenchScene.WIDTH, BenchScene.HEIGHT);
        runtime = new Runtime();

        var cameraObject = new SceneObject("Main Camera") { tag = Camera.MAIN_TAG };
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.orthographicSize = BenchScene.HEIGHT / 200f; // 100 pixels to the unit, as the sprites are made
        camera.backgroundColor = BenchScene.background;
        cameraObject.transform.position = new Vector3(BenchScene.WIDTH / 200f, BenchScene.HEIGHT / 200f, -10);

        Sprite[] frames = new Sprite[4];
        for (int f = 0; f < 4; f++)
            frames[f] = Sprite.Create(scene.worldAtlas, BenchScene.FrameRect(f), new Vector2(0.5f, 0.5f));
        foreach (BenchScene.Piece p in scene.pieces)
        {
            var piece = new SceneObject("Piece");
            piece.transform.position = new Vector3(p.centre.X / 100f, (BenchScene.HEIGHT - p.centre.Y) / 100f, 0);
            piece.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, p.angle);
            piece.transform.localScale = new Vector3(BenchScene.PIECE_SCALE, BenchScene.PIECE_SCALE, 1);
            piece.AddComponent<SpriteRenderer>().sprite = frames[p.frame];
        }

        Sprite panel = Sprite.Create(scene.uiAtlas, BenchScene.PanelRect, new Vector2(0.5f, 0.5f));
        Sprite[] icons = new Sprite[4];
        for (int k = 0; k < 4; k++)
            icons[k] = Sprite.Create(scene.uiAtlas, BenchScene.IconRect(k), new Vector2(0.5f, 0.5f));
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        foreach (BenchScene.Row r in scene.rows)
        {
            SceneObject row = Element("Row", canvasObject.transform, r.centre, r.size);
            Image image = row.AddComponent<Image>();
            image.sprite = panel;
            image.color = BenchScene.panelColor;
            for (int k = 0; k < BenchScene.ICONS_PER_ROW; k++)
                Element("Icon", row.transform, BenchScene.IconOffset(k), BenchScene.iconSize).AddComponent<Image>().sprite = icons[k % 4];
            TextLabel label = Element("Label", row.transform, new Vector2(BenchScene.LABEL_X, 0), BenchScene.labelSize).AddComponent<TextLabel>();
            label.text = r.label;
            label.fontSize = BenchScene.LABEL_FONT_SIZE;
            label.wrap = false;
            label.color = BenchScene.textColor;
        }
        runtime.Frame(1 / 60.0); // the start steps

        (renderer, render) = ReachRenderer(device);
        SceneRenderer.Build(list);
        int expected = 1 + BenchScene.PIECES + BenchScene.IMAGES + BenchScene.ROWS;
        if (list.Count != expected)
            throw new InvalidOperationException($"the engine's draw list has {list.Count} items, not {expected}: the scene is not what the bench means to draw");
    }

    private static SceneObject Element(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent, false);
        LayoutRect r = o.AddComponent<LayoutRect>();
        r.sizeDelta = size;
        r.anchoredPosition = position;
        return o;
    }

    /// <summary>
    /// The engine's renderer is internal to the engine, and this bench has no access to its internals; it is
    /// made once by reflection and called through a delegate, one call a frame, which costs nanoseconds.
    /// </summary>
    private static (IDisposable, Action<DrawList, int, int>) ReachRenderer(GraphicsDevice device)
    {
        Type type = typeof(DrawList).Assembly.GetType("RollHome.Engine.GLRenderer", throwOnError: true)!;
        var instance = (IDisposable)Activator.CreateInstance(type, device)!;
        var method = type.GetMethod("Render", [typeof(DrawList), typeof(int), typeof(int)])
            ?? throw new MissingMethodException("GLRenderer.Render(DrawList, int, int) is gone");
        return (instance, method.CreateDelegate<Action<DrawList, int, int>>(instance));
    }

    /// <summary>Main-thread CPU time spent building draw lists so far, in ns: the split of the engine's frame.</summary>
    public long buildNs;

    /// <summary>One frame: the draw list built from the scene, then drawn into the target, then waited for.</summary>
    public void Frame(GraphicsDevice device, RenderTarget2D target)
    {
        long start = Clocks.ThreadCpu();
        SceneRenderer.Build(list);
        buildNs += Clocks.ThreadCpu() - start;
        device.SetRenderTarget(target);
        render(list, BenchScene.WIDTH, BenchScene.HEIGHT);
        device.SetRenderTarget(null);
        Clocks.Finish();
    }

    public void Dispose()
    {
        renderer.Dispose();
        runtime.Dispose();
    }
}
