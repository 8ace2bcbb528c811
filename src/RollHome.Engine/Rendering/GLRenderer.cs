using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using Xna = Microsoft.Xna.Framework;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace RollHome.Engine;

/// <summary>
/// Draws a <see cref="DrawList"/> with MonoGame's sprite batch into a target the size of the game's screen.
/// Textures are uploaded when first drawn and again after <see cref="Texture2D.Apply"/>, premultiplied on the
/// way (so smooth scaling has no dark fringes), and freed when their texture is destroyed.
/// </summary>
internal sealed class GLRenderer : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly SpriteBatch batch;
    private readonly XnaTexture white;
    private readonly Dictionary<Texture2D, (XnaTexture gpu, int version, bool half)> uploaded = new(ReferenceEqualityComparer.Instance);
    /// <summary>Pictures once drawn larger than half their size: always uploaded whole from then on.</summary>
    private readonly HashSet<Texture2D> wholeForGood = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> released = new();
    private Xna.Color[] staging = new Xna.Color[64 * 64];
    private readonly RasterizerState scissor = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly RasterizerState noScissor = new() { CullMode = CullMode.None };
    private bool begun;
    private bool beganClipped;
    private Rect beganClip;
    private SamplerState sampler = SamplerState.LinearClamp;
    private int height;
    private Func<Texture2D, bool>? uploadAhead;

    /// <summary>Sends up a picture queued ahead once its worker has made it ready; false while it is not.</summary>
    private bool UploadAhead(Texture2D t)
    {
        if (prepared.TryGetValue(t, out Task<Prepared>? ahead) && !ahead.IsCompleted)
            return false;
        Upload(t, aheadShown, evenSource: true);
        return true;
    }

    public GLRenderer(GraphicsDevice device)
    {
        this.device = device;
        batch = new SpriteBatch(device);
        white = new XnaTexture(device, 1, 1);
        white.SetData([Xna.Color.White]);
        TextureUploads.Attach(t => uploaded.TryGetValue(t, out var have) && have.version == t.version, Prepare);
        // The upload's kernels skip the precompiled code; compiling them on a worker keeps that off the first frames.
        Task.Run(() =>
        {
            Png.WarmUp();
            Premultiply(new byte[64], new byte[64]);
            Halve(new byte[64], new byte[64], new byte[32]);
        });
    }

    /// <summary>Textures on the card now (for tests and the debug overlay).</summary>
    public int UploadedCount => uploaded.Count;

    public void Render(DrawList list, int width, int height)
    {
        this.height = height;
        FreeReleased();
        TextureUploads.Run(uploadAhead ??= UploadAhead);
        ReadOnlySpan<DrawItem> items = list.Items;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly DrawItem d = ref items[i];
            switch (d.kind)
            {
                case DrawKind.Clear:
                    End();
                    device.Clear(ToXna(d.color));
                    break;
                case DrawKind.Quad:
                    DrawQuad(in d);
                    break;
                case DrawKind.Text:
                    DrawText(in d);
                    break;
            }
        }
        End();
    }

    private void DrawQuad(in DrawItem d)
    {
        XnaTexture tex;
        Xna.Rectangle src;
        SamplerState wanted = SamplerState.LinearClamp;
        if (d.texture == null || !d.texture)
        {
            tex = white;
            src = new Xna.Rectangle(0, 0, 1, 1);
        }
        else
        {
            int top = d.texture.height - (int)MathF.Round(d.source.y + d.source.height);
            src = new Xna.Rectangle((int)MathF.Round(d.source.x), top, Math.Max(1, (int)MathF.Round(d.source.width)), Math.Max(1, (int)MathF.Round(d.source.height)));
            // Target pixels per texture pixel: a picture never shown at more than half its size goes up at half.
            float shown = MathF.Max(d.xAxis.Length() / src.Width, d.yAxis.Length() / src.Height);
            bool evenSource = ((src.X | src.Y | src.Width | src.Height) & 1) == 0;
            tex = Upload(d.texture, shown, evenSource);
            if (uploaded[d.texture].half)
                src = new Xna.Rectangle(src.X / 2, src.Y / 2, src.Width / 2, src.Height / 2);
            if (d.texture.pointFilter)
                wanted = SamplerState.PointClamp;
        }
        Begin(d.clipped, d.clip, wanted);

        // Into the target's coordinates (y down). The quad's top-left corner is origin + yAxis.
        var x = new Xna.Vector2(d.xAxis.X, -d.xAxis.Y);
        var y = new Xna.Vector2(d.yAxis.X, -d.yAxis.Y);
        var o = new Xna.Vector2(d.origin.X, height - d.origin.Y);
        float lx = x.Length(), ly = y.Length();
        if (lx < 1e-4f || ly < 1e-4f)
            return;
        float rot = MathF.Atan2(x.Y, x.X);
        // The batch lays the texture's rows along (-sin, cos) of its rotation from the position.
        var down = new Xna.Vector2(-MathF.Sin(rot), MathF.Cos(rot));
        bool mirrored = Xna.Vector2.Dot(-y, down) < 0;
        Xna.Vector2 pos = mirrored ? o : o + y;
        SpriteEffects fx = SpriteEffects.None;
        if (mirrored ^ d.flipY)
            fx |= SpriteEffects.FlipVertically;
        if (d.flipX)
            fx |= SpriteEffects.FlipHorizontally;
        var scale = new Xna.Vector2(lx / src.Width, ly / src.Height);
        batch.Draw(tex, pos, src, Premultiplied(d.color), rot, Xna.Vector2.Zero, scale, fx, 0);
    }

    private void DrawText(in DrawItem d)
    {
        SpriteFontBase? font = Fonts.Get(d.fontSize);
        if (font == null || d.text == null)
            return;
        Begin(d.clipped, d.clip, SamplerState.LinearClamp);
        font.DrawText(batch, d.text, new Xna.Vector2(d.origin.X, height - d.origin.Y), Premultiplied(d.color));
    }

    private void Begin(bool clipped, Rect clip, SamplerState wanted)
    {
        if (begun && beganClipped == clipped && (!clipped || beganClip == clip) && sampler == wanted)
            return;
        End();
        if (clipped)
        {
            int x0 = (int)MathF.Floor(clip.xMin), x1 = (int)MathF.Ceiling(clip.xMax);
            int top = (int)MathF.Floor(height - clip.yMax), bottom = (int)MathF.Ceiling(height - clip.yMin);
            device.ScissorRectangle = new Xna.Rectangle(x0, top, Math.Max(0, x1 - x0), Math.Max(0, bottom - top));
        }
        sampler = wanted;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, wanted, DepthStencilState.None, clipped ? scissor : noScissor);
        begun = true;
        beganClipped = clipped;
        beganClip = clip;
    }

    private void End()
    {
        if (!begun)
            return;
        batch.End();
        begun = false;
    }

    /// <summary>
    /// The card's copy of <paramref name="t"/>, uploaded first or again when stale. A picture read from a file,
    /// large, with even sides, and drawn (<paramref name="shown"/>) at no more than half its size from an
    /// even-edged area, goes up at half its size, each texel the mean of four: drawn at half size, smooth
    /// scaling gives the same picture from either, and the copy is a quarter of the size. Drawn larger later,
    /// it goes up whole again, and stays whole.
    /// </summary>
    private XnaTexture Upload(Texture2D t, float shown, bool evenSource)
    {
        bool fits = shown <= 0.5f + 1e-3f && evenSource;
        if (uploaded.TryGetValue(t, out var have) && have.version == t.version && (!have.half || fits))
            return have.gpu;
        bool half = fits && !wholeForGood.Contains(t) && Halvable(t);
        if (have.half && !fits)
            wholeForGood.Add(t);
        int w = half ? t.width / 2 : t.width, h = half ? t.height / 2 : t.height;
        XnaTexture gpu = have.gpu;
        if (gpu != null && (gpu.Width != w || gpu.Height != h))
        {
            gpu.Dispose();
            gpu = null!;
        }
        if (gpu == null)
        {
            gpu = new XnaTexture(device, w, h, false, SurfaceFormat.Color);
            if (have.gpu == null)
                t.Released += OnReleased;
        }
        int version = t.version;
        if ((prepared.Remove(t, out Task<Prepared>? ahead) || early.TryRemove(t, out ahead)) && Finished(ahead) is { } made && made.half == half && made.version == version)
            gpu.SetData(made.pixels);
        else
        {
            // Rows go up in bands through a small buffer, so no picture-sized copy is made on the way; a picture
            // read from a file is decoded straight into the bands.
            int bandRows = Math.Clamp(BAND_BYTES / (w * 4), 1, h);
            if (staging.Length < bandRows * w)
                staging = new Xna.Color[bandRows * w];
            if (half && pairRow.Length < t.width * 8)
                pairRow = new byte[t.width * 8];
            ToCard(t, half, staging, bandRows, pairRow, (top, rows) => gpu.SetData(0, new Xna.Rectangle(0, top, w, rows), staging, 0, rows * w));
        }
        uploaded[t] = (gpu, version, half);
        // Once on the card, a picture read from a file lets its pixels go.
        t.DiscardPixels();
        return gpu;
    }

    /// <summary>A picture made ready for the card on a worker: its texels, and what they were made from.</summary>
    private sealed record Prepared(Xna.Color[] pixels, bool half, int version);

    private readonly Dictionary<Texture2D, Task<Prepared>> prepared = new(ReferenceEqualityComparer.Instance);

    /// <summary>What a worker made, waiting for it if it is still at work; null if it failed (the upload then
    /// reads the picture itself and meets the failure there).</summary>
    private static Prepared? Finished(Task<Prepared> ahead)
    {
        try
        {
            return ahead.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    /// <summary>Starts decoding a big picture queued ahead into the card's form on a worker, at the size the
    /// window will show it at; the upload then only copies it up.</summary>
    private void Prepare(Texture2D t)
    {
        if (prepared.ContainsKey(t) || !t.isFromFile || (long)t.width * t.height < HALVED_FROM)
            return;
        prepared[t] = Ready(t, aheadShown <= 0.5f && !wholeForGood.Contains(t) && Halvable(t));
    }

    /// <summary>The picture in the card's form, made on a worker.</summary>
    private static Task<Prepared> Ready(Texture2D t, bool half) => Task.Run(() => Make(t, half));

    private static Prepared Make(Texture2D t, bool half)
    {
        int version = t.version;
        int w = half ? t.width / 2 : t.width, h = half ? t.height / 2 : t.height;
        var pixels = new Xna.Color[w * h];
        ToCard(t, half, pixels, h, half ? new byte[t.width * 8] : [], null);
        return new Prepared(pixels, half, version);
    }

    /// <summary>Big pictures of the first frame made ready for the card before the renderer exists.</summary>
    private static readonly ConcurrentDictionary<Texture2D, Task<Prepared>> early = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Makes <paramref name="t"/> ready for the card on a worker ahead of the first frame, for a window
    /// <paramref name="windowHeight"/> high, and says whether it did: only big pictures read from a file are
    /// (a big one decoded whole is four times the size of its halved form, and the decoded copy is let go
    /// after the upload anyway). The first upload of the picture takes it; <see cref="ForgetEarly"/> drops what
    /// was never drawn.
    /// </summary>
    internal static bool PrepareEarly(Texture2D t, int windowHeight)
    {
        if (!t.isFromFile || (long)t.width * t.height < HALVED_FROM)
            return false;
        bool half = windowHeight * 2 <= ART_HEIGHT && Halvable(t);
        // Listed before it runs, so a first draw that comes sooner waits for this work instead of doing it again.
        var ready = new Task<Prepared>(() => Make(t, half));
        early[t] = ready;
        ready.RunSynchronously();
        return true;
    }

    /// <summary>Lets go of the pictures made ready early that no frame drew.</summary>
    internal static void ForgetEarly() => early.Clear();

    /// <summary>Nothing has drawn the pictures queued ahead yet: the window's size says at what size they will be shown.</summary>
    private static float aheadShown => Screen.height * 2 <= ART_HEIGHT ? 0.5f : 1f;

    private static bool Halvable(Texture2D t) =>
        t.isFromFile && (t.width & 1) == 0 && (t.height & 1) == 0 && (long)t.width * t.height >= HALVED_FROM;

    /// <summary>
    /// The picture's rows in the card's form — top row first, premultiplied, halved when asked — written into
    /// <paramref name="into"/> <paramref name="bandRows"/> rows at a time, each band handed to
    /// <paramref name="flush"/> (first row, rows) when full. Any thread.
    /// </summary>
    private static void ToCard(Texture2D t, bool half, Xna.Color[] into, int bandRows, byte[] pair, Action<int, int>? flush)
    {
        int w = half ? t.width / 2 : t.width, h = half ? t.height / 2 : t.height;
        int bandTop = 0, rowBytes = t.width * 4;
        t.ReadRowsTopDown((y, rgba) =>
        {
            int row = half ? y / 2 : y;
            Span<byte> to = MemoryMarshal.AsBytes(into.AsSpan((row - bandTop) * w, w));
            if (!half)
                Premultiply(rgba, to);
            else if ((y & 1) == 0)
            {
                Premultiply(rgba, pair.AsSpan(0, rowBytes));
                return;
            }
            else
            {
                Span<byte> lower = pair.AsSpan(rowBytes, rowBytes);
                Premultiply(rgba, lower);
                Halve(pair.AsSpan(0, rowBytes), lower, to);
            }
            if (row - bandTop + 1 == bandRows || row + 1 == h)
            {
                flush?.Invoke(bandTop, row - bandTop + 1);
                bandTop = row + 1;
            }
        });
    }

    /// <summary>The height the art is drawn for (the canvases' reference): a window half as high shows it at half size.</summary>
    private const int ART_HEIGHT = 1920;

    /// <summary>The fewest pixels a picture has for it to go up at half size when shown so (the big ones only).</summary>
    private const long HALVED_FROM = 512 * 512;

    /// <summary>Two premultiplied rows of a picture going up at half size.</summary>
    private byte[] pairRow = [];

    /// <summary>One row at half width from two premultiplied rows, each texel the rounded mean of its four.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Halve(ReadOnlySpan<byte> upper, ReadOnlySpan<byte> lower, Span<byte> to)
    {
        int o = 0, i = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            Vector128<ushort> swap = Vector128.Create((ushort)4, 5, 6, 7, 0, 1, 2, 3), two = Vector128.Create((ushort)2);
            // Four texels of each row make two.
            for (; o + 8 <= to.Length && i + 16 <= upper.Length; o += 8, i += 16)
            {
                Vector128<byte> u = Vector128.Create(upper[i..]), l = Vector128.Create(lower[i..]);
                Vector128<ushort> lo = Vector128.WidenLower(u) + Vector128.WidenLower(l);
                Vector128<ushort> hi = Vector128.WidenUpper(u) + Vector128.WidenUpper(l);
                lo += Vector128.Shuffle(lo, swap);
                hi += Vector128.Shuffle(hi, swap);
                Vector128<ushort> sum = Vector128.Create(lo.GetLower(), hi.GetLower());
                Vector128.Narrow((sum + two) >>> 2, Vector128<ushort>.Zero).GetLower().CopyTo(to[o..]);
            }
        }
        for (; o + 3 < to.Length; o += 4, i += 8)
            for (int k = 0; k < 4; k++)
                to[o + k] = (byte)((upper[i + k] + upper[i + 4 + k] + lower[i + k] + lower[i + 4 + k] + 2) >> 2);
    }

    /// <summary>How much one band of an upload holds at most.</summary>
    private const int BAND_BYTES = 256 * 1024;

    /// <summary>
    /// RGBA to premultiplied RGBA, each channel rounded as (c·a + 127) / 255 would round it, with a shift for the
    /// division (exact for every pair of bytes).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // run a handful of times, on big pictures: never worth a slow first tier
    internal static void Premultiply(ReadOnlySpan<byte> rgba, Span<byte> to)
    {
        int i = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            // Four pixels at a time: each channel times its pixel's alpha (alpha times 255, which keeps it).
            Vector128<byte> alphas = Vector128.Create((byte)3, 3, 3, 3, 7, 7, 7, 7, 11, 11, 11, 11, 15, 15, 15, 15);
            Vector128<byte> keepAlpha = Vector128.Create(0, 0, 0, 255, 0, 0, 0, 255, 0, 0, 0, 255, 0, 0, 0, (byte)255);
            Vector128<ushort> half = Vector128.Create((ushort)128);
            for (; i + 16 <= rgba.Length; i += 16)
            {
                Vector128<byte> v = Vector128.Create(rgba[i..]);
                Vector128<byte> a = Vector128.Shuffle(v, alphas) | keepAlpha;
                Vector128<ushort> lo = Vector128.WidenLower(v) * Vector128.WidenLower(a) + half;
                Vector128<ushort> hi = Vector128.WidenUpper(v) * Vector128.WidenUpper(a) + half;
                lo = (lo + (lo >>> 8)) >>> 8;
                hi = (hi + (hi >>> 8)) >>> 8;
                Vector128.Narrow(lo, hi).CopyTo(to[i..]);
            }
        }
        for (; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            int r = rgba[i] * a + 128, g = rgba[i + 1] * a + 128, b = rgba[i + 2] * a + 128;
            to[i] = (byte)((r + (r >> 8)) >> 8);
            to[i + 1] = (byte)((g + (g >> 8)) >> 8);
            to[i + 2] = (byte)((b + (b >> 8)) >> 8);
            to[i + 3] = (byte)a;
        }
    }

    private void OnReleased(Asset a)
    {
        lock (released)
            released.Add((Texture2D)a);
    }

    private void FreeReleased()
    {
        lock (released)
        {
            foreach (Texture2D t in released)
            {
                wholeForGood.Remove(t);
                prepared.Remove(t);
                if (uploaded.Remove(t, out var have))
                    have.gpu.Dispose();
            }
            released.Clear();
        }
    }

    private static Xna.Color ToXna(Color c) => new(c.r, c.g, c.b, c.a);

    private static Xna.Color Premultiplied(Color c)
    {
        float a = Math.Clamp(c.a, 0, 1);
        return new Xna.Color(c.r * a, c.g * a, c.b * a, a);
    }

    public void Dispose()
    {
        TextureUploads.Attach(null);
        foreach (var (_, have) in uploaded)
            have.gpu.Dispose();
        uploaded.Clear();
        white.Dispose();
        batch.Dispose();
        scissor.Dispose();
        noScissor.Dispose();
    }
}
