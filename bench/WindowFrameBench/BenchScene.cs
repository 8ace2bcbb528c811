using System.Numerics;
using RollHome.Engine;

namespace RollHome.Bench.Window;

/// <summary>
/// What both sides draw, as plain numbers: 2,000 world pieces, and on the canvas 20 rows, each a panel with
/// 14 icons and one label (300 images and 20 labels). The engine scene and the bare drawing are both made
/// from these numbers, in screen pixels with y down (as the sprite batch takes them).
/// </summary>
internal sealed class BenchScene
{
    public const int WIDTH = 540;
    public const int HEIGHT = 960;
    public const int PIECES = 2000;
    public const int ROWS = 20;
    public const int ICONS_PER_ROW = 14;
    public const int IMAGES = ROWS * (1 + ICONS_PER_ROW);

    /// <summary>Pixels per canvas unit: the 1080 x 1920 reference layout on the 540 x 960 screen.</summary>
    public const float CANVAS_SCALE = 0.5f;

    public const int FRAME = 64;       // a world piece's frame in the world atlas, pixels
    public const float PIECE_SCALE = 0.5f;
    public const int PANEL = 64;       // the panel's frame in the interface atlas
    public const int ICON = 32;        // an icon's frame in the interface atlas

    public static readonly Color background = new(0.19f, 0.3f, 0.47f, 1f);
    public static readonly Color panelColor = new(0.97f, 0.87f, 0.69f, 1f);
    public static readonly Color textColor = new(0.48f, 0.24f, 0.11f, 1f);

    /// <summary>A world piece: its centre on screen, its turn (counter-clockwise as seen, radians) and its frame (0-3).</summary>
    public readonly record struct Piece(Vector2 centre, float angle, int frame);

    /// <summary>A row of the list, in canvas units from the canvas centre, y up.</summary>
    public readonly record struct Row(Vector2 centre, Vector2 size, string label);

    public readonly Piece[] pieces = new Piece[PIECES];
    public readonly Row[] rows = new Row[ROWS];

    public static readonly Vector2 panelSize = new(1000, 86);
    public static readonly Vector2 iconSize = new(40, 40);
    public static readonly Vector2 labelSize = new(420, 80);
    public const float LABEL_X = 285;
    public const int LABEL_FONT_SIZE = 40;

    /// <summary>Where icon <paramref name="k"/> sits from its panel's centre, canvas units.</summary>
    public static Vector2 IconOffset(int k) => new(-460 + 40 * k, 0);

    /// <summary>The world atlas: 4 frames of 64 x 64 side by side at the bottom of a 256 x 64 texture.</summary>
    public readonly Texture2D worldAtlas;

    /// <summary>The interface atlas, 128 x 64: the panel at the left, four icons in the right half (2 x 2).</summary>
    public readonly Texture2D uiAtlas;

    public BenchScene()
    {
        var random = new Random(7);
        for (int i = 0; i < PIECES; i++)
        {
            var centre = new Vector2(20 + random.NextSingle() * (WIDTH - 40), 20 + random.NextSingle() * (HEIGHT - 40));
            pieces[i] = new Piece(centre, random.NextSingle() * MathF.Tau, i % 4);
        }
        for (int i = 0; i < ROWS; i++)
            rows[i] = new Row(new Vector2(0, 900 - 92 * i), panelSize, $"Level {i + 1}: best {12.5 + i * 1.5:F1} s");

        worldAtlas = new Texture2D(4 * FRAME, FRAME) { name = "bench-world" };
        Color32[] tints = [new(230, 90, 60, 255), new(80, 170, 90, 255), new(240, 200, 60, 255), new(90, 120, 220, 255)];
        for (int f = 0; f < 4; f++)
            Disc(worldAtlas, f * FRAME, 0, FRAME, tints[f]);
        uiAtlas = new Texture2D(2 * PANEL, PANEL) { name = "bench-ui" };
        Panel(uiAtlas, 0, 0, PANEL);
        for (int k = 0; k < 4; k++)
            Disc(uiAtlas, PANEL + (k % 2) * ICON, (k / 2) * ICON, ICON, tints[3 - k]);
    }

    /// <summary>The world frame's rectangle in the atlas, lower-left origin (the engine's way).</summary>
    public static Rect FrameRect(int frame) => new(frame * FRAME, 0, FRAME, FRAME);

    public static Rect PanelRect => new(0, 0, PANEL, PANEL);

    public static Rect IconRect(int k) => new(PANEL + (k % 4 % 2) * ICON, (k % 4 / 2) * ICON, ICON, ICON);

    /// <summary>From canvas units (centre origin, y up) to screen pixels (top-left origin, y down).</summary>
    public static Vector2 CanvasToScreen(Vector2 p) => new(WIDTH / 2f + p.X * CANVAS_SCALE, HEIGHT / 2f - p.Y * CANVAS_SCALE);

    // A soft-edged disc, so blending and filtering both have something to do.
    private static void Disc(Texture2D t, int x0, int y0, int size, Color32 c)
    {
        float r = size / 2f - 1;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f));
                float a = Math.Clamp(r - d, 0, 1);
                float shade = 1 - 0.35f * (y / (float)size);
                t.SetPixel(x0 + x, y0 + y, new Color32((byte)(c.r * shade), (byte)(c.g * shade), (byte)(c.b * shade), (byte)(255 * a)));
            }
    }

    private static void Panel(Texture2D t, int x0, int y0, int size)
    {
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool edge = x < 3 || y < 3 || x >= size - 3 || y >= size - 3;
                t.SetPixel(x0 + x, y0 + y, edge ? new Color32(120, 62, 29, 255) : new Color32(255, 255, 255, 235));
            }
    }
}
