using System.Globalization;
using System.Text;
using SkiaSharp;

namespace RollHome.ArtMaker;

/// <summary>One frame's place in an atlas: where its pixels lie, and the sprite they go back into.</summary>
/// <param name="frame">The frame's pixels in the atlas, from the atlas's top-left corner.</param>
/// <param name="spriteX">Where the frame's top-left corner goes inside the sprite.</param>
/// <param name="spriteY">Where the frame's top-left corner goes inside the sprite, counting down.</param>
/// <param name="spriteW">The whole sprite's width: the frame before its clear margins were cut off.</param>
/// <param name="spriteH">The whole sprite's height.</param>
internal readonly record struct AtlasEntry(SKRectI frame, int spriteX, int spriteY, int spriteW, int spriteH)
{
    public bool trimmed => frame.Width != spriteW || frame.Height != spriteH;
}

/// <summary>
/// Packs the frames of one animation the way a sprite packer does: each frame's clear margins are cut off
/// (and recorded, so the game can put them back), and the cut frames are laid out in playing order, left to
/// right in rows, with a gap between them so no frame's edge picks up its neighbour when filtered.
/// </summary>
internal sealed class Atlas
{
    private const int GAP = 2;
    private const int MAX_ROW = 2048;

    public Picture sheet { get; }
    public IReadOnlyList<AtlasEntry> entries { get; }

    private Atlas(Picture sheet, List<AtlasEntry> entries)
    {
        this.sheet = sheet;
        this.entries = entries;
    }

    public static Atlas Pack(string name, IReadOnlyList<Picture> frames)
    {
        var cut = new List<(Picture pic, SKRectI keep)>();
        foreach (Picture f in frames)
        {
            SKRectI keep = f.VisibleBounds() ?? throw new InvalidOperationException($"{name}: a frame came out empty");
            cut.Add((f.Crop(keep), keep));
        }

        var places = new List<SKPointI>();
        int x = 0, y = 0, rowHeight = 0, width = 0;
        foreach (var (pic, _) in cut)
        {
            if (x > 0 && x + pic.width > MAX_ROW)
            {
                x = 0;
                y += rowHeight + GAP;
                rowHeight = 0;
            }
            places.Add(new SKPointI(x, y));
            x += pic.width + GAP;
            rowHeight = Math.Max(rowHeight, pic.height);
            width = Math.Max(width, x - GAP);
        }

        var sheet = new Picture(width, y + rowHeight);
        var entries = new List<AtlasEntry>();
        for (int i = 0; i < cut.Count; i++)
        {
            var (pic, keep) = cut[i];
            sheet.Put(pic, places[i].X, places[i].Y);
            var at = SKRectI.Create(places[i].X, places[i].Y, pic.width, pic.height);
            entries.Add(new AtlasEntry(at, keep.Left, keep.Top, frames[i].width, frames[i].height));
        }
        return new Atlas(sheet, entries);
    }

    /// <summary>The frame description in the packer's JSON array format, one entry per line.</summary>
    public string Describe(string name)
    {
        static string Rect(int x, int y, int w, int h) =>
            string.Create(CultureInfo.InvariantCulture, $"{{\"x\":{x},\"y\":{y},\"w\":{w},\"h\":{h}}}");

        var sb = new StringBuilder();
        sb.Append("{\"frames\":[\n");
        for (int i = 0; i < entries.Count; i++)
        {
            AtlasEntry e = entries[i];
            sb.Append(CultureInfo.InvariantCulture,
                $"\t{{\"filename\":\"{name}_{i:00}\",\"frame\":{Rect(e.frame.Left, e.frame.Top, e.frame.Width, e.frame.Height)}," +
                $"\"rotated\":false,\"trimmed\":{(e.trimmed ? "true" : "false")}," +
                $"\"spriteSourceSize\":{Rect(e.spriteX, e.spriteY, e.spriteW, e.spriteH)}," +
                $"\"sourceSize\":{{\"w\":{e.spriteW},\"h\":{e.spriteH}}}}}");
            sb.Append(i + 1 < entries.Count ? ",\n" : "\n");
        }
        sb.Append(CultureInfo.InvariantCulture,
            $"],\n\"meta\":{{\"app\":\"Roll Home ArtMaker\",\"image\":\"{name}.png\",\"format\":\"RGBA8888\"," +
            $"\"size\":{{\"w\":{sheet.width},\"h\":{sheet.height}}},\"scale\":\"1\"}}\n}}\n");
        return sb.ToString();
    }
}
