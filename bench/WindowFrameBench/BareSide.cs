using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using RollHome.Engine;
using Color = Microsoft.Xna.Framework.Color;
using EngineTexture = RollHome.Engine.Texture2D;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace RollHome.Bench.Window;

/// <summary>
/// The same picture drawn the way a plain MonoGame program would: arrays of positions made once, one sprite
/// batch, its own FontStashSharp font system from the same font files, and the same textures (uploaded
/// premultiplied, as the engine does).
/// </summary>
internal sealed class BareSide : IDisposable
{
    private readonly record struct Quad(XnaTexture texture, Vector2 position, Rectangle source, Color color, float rotation, Vector2 origin, Vector2 scale);

    private readonly SpriteBatch batch;
    private readonly XnaTexture world, ui;
    private readonly FontSystem fonts = new();
    private readonly SpriteFontBase font;
    private readonly Quad[] pieces;
    private readonly Quad[] images;
    private readonly (string text, Vector2 position)[] labels;
    private readonly Color background = Xna(BenchScene.background);
    private readonly Color textColor = Xna(BenchScene.textColor);

    /// <param name="labelCorners">Where the engine put each label's line (top-left, screen pixels from the lower
    /// left): centring text is layout, done once, so the bare side takes the engine's answer for it.</param>
    public BareSide(GraphicsDevice device, BenchScene scene, IReadOnlyList<(string text, System.Numerics.Vector2 topLeft)> labelCorners)
    {
        batch = new SpriteBatch(device);
        world = Upload(device, scene.worldAtlas);
        ui = Upload(device, scene.uiAtlas);
        var finder = new FontFinder();
        foreach (FontFace? face in new[] { finder.FindLatin(), finder.FindChinese() })
            if (face is FontFace f)
                fonts.AddFont(TtcFace.Extract(File.ReadAllBytes(f.file), f.index));
        font = fonts.GetFont(MathF.Round(BenchScene.LABEL_FONT_SIZE * BenchScene.CANVAS_SCALE));

        pieces = new Quad[BenchScene.PIECES];
        float half = BenchScene.FRAME / 2f;
        for (int i = 0; i < pieces.Length; i++)
        {
            BenchScene.Piece p = scene.pieces[i];
            // The batch turns clockwise on a y-down screen; the engine's angle is counter-clockwise as seen.
            pieces[i] = new Quad(world, new Vector2(p.centre.X, p.centre.Y), Source(scene.worldAtlas, BenchScene.FrameRect(p.frame)),
                Color.White, -p.angle, new Vector2(half, half), new Vector2(BenchScene.PIECE_SCALE));
        }

        images = new Quad[BenchScene.IMAGES];
        int n = 0;
        foreach (BenchScene.Row r in scene.rows)
        {
            images[n++] = Box(ui, Source(scene.uiAtlas, BenchScene.PanelRect), r.centre, r.size, Xna(BenchScene.panelColor));
            for (int k = 0; k < BenchScene.ICONS_PER_ROW; k++)
                images[n++] = Box(ui, Source(scene.uiAtlas, BenchScene.IconRect(k)), r.centre + BenchScene.IconOffset(k), BenchScene.iconSize, Color.White);
        }
        if (labelCorners.Count != BenchScene.ROWS)
            throw new ArgumentException($"{labelCorners.Count} label lines, not one per row", nameof(labelCorners));
        labels = labelCorners.Select(l => (l.text, new Vector2(l.topLeft.X, BenchScene.HEIGHT - l.topLeft.Y))).ToArray();
    }

    /// <summary>One frame: cleared, the world pieces, then row by row the panel, its icons and its label; waited for.</summary>
    public void Frame(GraphicsDevice device, RenderTarget2D target)
    {
        device.SetRenderTarget(target);
        device.Clear(background);
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        foreach (ref readonly Quad q in pieces.AsSpan())
            batch.Draw(q.texture, q.position, q.source, q.color, q.rotation, q.origin, q.scale, SpriteEffects.None, 0);
        int n = 0;
        for (int row = 0; row < labels.Length; row++)
        {
            for (int k = 0; k <= BenchScene.ICONS_PER_ROW; k++, n++)
            {
                ref readonly Quad q = ref images[n];
                batch.Draw(q.texture, q.position, q.source, q.color, q.rotation, q.origin, q.scale, SpriteEffects.None, 0);
            }
            font.DrawText(batch, labels[row].text, labels[row].position, textColor);
        }
        batch.End();
        device.SetRenderTarget(null);
        Clocks.Finish();
    }

    /// <summary>A canvas element's box (canvas units, centre and size) as a quad from its top-left corner.</summary>
    private static Quad Box(XnaTexture texture, Rectangle source, System.Numerics.Vector2 centre, System.Numerics.Vector2 size, Color color)
    {
        System.Numerics.Vector2 topLeft = BenchScene.CanvasToScreen(centre + new System.Numerics.Vector2(-size.X, size.Y) / 2);
        var scale = new Vector2(size.X * BenchScene.CANVAS_SCALE / source.Width, size.Y * BenchScene.CANVAS_SCALE / source.Height);
        return new Quad(texture, new Vector2(topLeft.X, topLeft.Y), source, color, 0, Vector2.Zero, scale);
    }

    /// <summary>A rectangle of an engine texture (lower-left origin) as the card sees it (top-left origin).</summary>
    private static Rectangle Source(EngineTexture t, Rect r) => new((int)r.x, t.height - (int)(r.y + r.height), (int)r.width, (int)r.height);

    private static Color Xna(RollHome.Engine.Color c) => new(c.r * c.a, c.g * c.a, c.b * c.a, c.a);

    /// <summary>The texture on the card, rows top-down and alpha premultiplied, like the engine's upload.</summary>
    private static XnaTexture Upload(GraphicsDevice device, EngineTexture t)
    {
        var data = new Color[t.width * t.height];
        ReadOnlySpan<Color32> px = t.RawPixels;
        for (int row = 0; row < t.height; row++)
            for (int col = 0; col < t.width; col++)
            {
                Color32 c = px[row * t.width + col];
                int a = c.a;
                data[(t.height - 1 - row) * t.width + col] = new Color((byte)((c.r * a + 127) / 255), (byte)((c.g * a + 127) / 255), (byte)((c.b * a + 127) / 255), (byte)a);
            }
        var gpu = new XnaTexture(device, t.width, t.height, false, SurfaceFormat.Color);
        gpu.SetData(data);
        return gpu;
    }

    public void Dispose()
    {
        batch.Dispose();
        world.Dispose();
        ui.Dispose();
        fonts.Dispose();
    }
}
