/*
 * Compares a packed atlas picture with its JSON description and returns the faults as text, an
 * empty list meaning that none were found. Check loads both, then walks the frames once, testing
 * numbers before pixels, because cropping needs a rectangle that is known to lie in the atlas. The
 * rectangles gathered on the way serve the overlap test and, after the loop, the search for stray
 * pixels. ReadRect, Int and ReadBool hold the rules for missing and malformed keys.
 */
using System.Text.Json;
using SkiaSharp;

namespace RollHome.ArtMaker;

/// <summary>
/// Reads a written atlas and its frame description back from disk and checks them the way the game will use
/// them: every frame lies inside the atlas, fits inside its sprite, asks for a sprite no larger than the game's
/// 1080-pixel clearing texture, and the frames do not overlap. It also checks what a packer must get right:
/// the trim is tight, nothing was drawn outside the frames, and slicing each frame back gives exactly the
/// picture that was drawn.
/// </summary>
internal static class FrameCheck
{
    /// <summary>
    /// Limits the width and the height of a sprite separately.
    /// </summary>
    public const int MAX_SPRITE = 1080;

    /// <summary>The problems found, or none. <paramref name="drawn"/>, when given, are the frames before packing.</summary>
    public static List<string> Check(string jsonPath, string pngPath, IReadOnlyList<Picture>? drawn = null)
    {
        var problems = new List<string>();
        // Faults are collected, not thrown, so one run can report many; Check returns early just
        // where nothing further can be read.
        void Fault(string what) => problems.Add($"{Path.GetFileName(jsonPath)}: {what}");

        Picture atlas;
        try
        {
            atlas = Picture.LoadPng(pngPath);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            Fault($"its atlas cannot be read: {e.Message}");
            return problems;
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(jsonPath));
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            Fault($"not readable JSON: {e.Message}");
            return problems;
        }

        using (doc)
        {
            // The kind is tested first because TryGetProperty throws on an element that is not an
            // object.
            if (doc.RootElement.ValueKind != JsonValueKind.Object ||
                !doc.RootElement.TryGetProperty("frames", out JsonElement frames) || frames.ValueKind != JsonValueKind.Array)
            {
                Fault("the root holds no \"frames\" array");
                return problems;
            }
            if (frames.GetArrayLength() == 0)
                Fault("the \"frames\" array is empty");
            // A wrong count does not stop the check: frames are still compared by index as far as
            // both lists reach.
            if (drawn != null && frames.GetArrayLength() != drawn.Count)
                Fault($"{frames.GetArrayLength()} frames described, {drawn.Count} drawn");

            var placed = new List<SKRectI>();
            int i = 0;
            foreach (JsonElement entry in frames.EnumerateArray())
            {
                string at = $"frame {i}";
                Box? f = ReadRect(entry, "frame", at, Fault);
                Box? s = ReadRect(entry, "spriteSourceSize", at, Fault);
                if (f is not { } F || s is not { } S)
                {
                    // The index moves on even for an unreadable frame, so that later frames are
                    // still compared with their own drawn picture.
                    i++;
                    continue;
                }
                var (fx, fy, fw, fh) = F;
                var (sx, sy, sw, sh) = S;

                // The sums are made in long because the file may hold any int: x 2147483647 plus
                // width 1 would wrap to a negative number and pass as inside.
                bool inAtlas = fw >= 1 && fh >= 1 && fx >= 0 && fy >= 0 && (long)fx + fw <= atlas.width && (long)fy + fh <= atlas.height;
                bool inSprite = sx >= 0 && sy >= 0 && (long)sx + fw <= sw && (long)sy + fh <= sh;
                if (!inAtlas)
                    Fault($"{at}: frame {{{fx}, {fy}, {fw}, {fh}}} is empty or reaches outside the {atlas.width} x {atlas.height} atlas");
                if (!inSprite)
                    Fault($"{at}: a {fw} x {fh} frame at ({sx}, {sy}) does not fit its {sw} x {sh} sprite");
                if (sw < 1 || sh < 1 || sw > MAX_SPRITE || sh > MAX_SPRITE)
                    Fault($"{at}: sprite size {sw} x {sh} is not between 1 and {MAX_SPRITE} pixels");

                // Derived from the sizes alone: a 100 x 80 frame in a 120 x 80 sprite must say
                // true. A missing flag reads as false, so an untrimmed frame may leave it out.
                bool trimmed = fw != sw || fh != sh;
                if (!ReadBool(entry, "trimmed", out bool saysTrimmed) || saysTrimmed != trimmed)
                    Fault($"{at}: \"trimmed\" should be {(trimmed ? "true" : "false")}");
                if (!ReadBool(entry, "rotated", out bool rotated) || rotated)
                    Fault($"{at}: \"rotated\" should be false: frames are stored upright");
                // This key is optional, but when present it has to agree with the size given in
                // spriteSourceSize.
                if (entry.TryGetProperty("sourceSize", out JsonElement source) &&
                    (Int(source, "w") != sw || Int(source, "h") != sh))
                    Fault($"{at}: \"sourceSize\" differs from the sprite's {sw} x {sh}");

                // Negative sizes become 0, giving an empty rectangle that overlaps nothing and
                // covers no pixel.
                var rect = SKRectI.Create(fx, fy, Math.Max(fw, 0), Math.Max(fh, 0));
                // Frames that merely touch are fine: one spanning x 0 to 10 and the next 10 to 20
                // share an intersection of zero width.
                for (int j = 0; j < placed.Count; j++)
                    if (SKRectI.Intersect(placed[j], rect) is { Width: > 0, Height: > 0 })
                        Fault($"{at} overlaps frame {j} in the atlas");
                placed.Add(rect);

                if (inAtlas)
                {
                    Picture block = atlas.Crop(rect);
                    if (!TightlyTrimmed(block))
                        Fault($"{at}: the frame keeps a clear margin that a trim would have cut off");
                    if (drawn != null && i < drawn.Count && inSprite)
                    {
                        // Rebuilds the sprite by pasting the block at its trim offset. It needs
                        // both bounds tests passed, and so catches a wrong offset as well as wrong
                        // pixels.
                        var sprite = new Picture(sw, sh);
                        sprite.Put(block, sx, sy);
                        if (!sprite.SameAs(drawn[i], out string diff))
                            Fault($"{at}: slicing it back does not give the drawn frame ({diff})");
                    }
                }
                i++;
            }

            // Has to wait until the loop is done, since a pixel is stray only if none of the
            // gathered rectangles holds it.
            foreach (string stray in StrayPixels(atlas, placed))
                Fault(stray);
        }
        return problems;
    }

    /// <summary>
    /// For spriteSourceSize, x and y are the frame's offset within the sprite while w and h are the
    /// whole sprite's size, so it is not one plain rectangle.
    /// </summary>
    private readonly record struct Box(int x, int y, int w, int h);

    /// <summary>Reads a rectangle as the game does: a missing key is 0.</summary>
    private static Box? ReadRect(JsonElement entry, string key, string at, Action<string> fault)
    {
        if (!entry.TryGetProperty(key, out JsonElement r) || r.ValueKind != JsonValueKind.Object)
        {
            fault($"{at}: no \"{key}\" rectangle");
            return null;
        }
        // Keys that are present must be whole numbers in range, so 1.5 or a quoted 12 is a fault.
        // The kind is tested first because TryGetInt32 throws on anything but a number.
        foreach (string k in new[] { "x", "y", "w", "h" })
            if (r.TryGetProperty(k, out JsonElement v) && (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out _)))
            {
                fault($"{at}: \"{key}.{k}\" is not a 32-bit integer");
                return null;
            }
        return new Box(Int(r, "x"), Int(r, "y"), Int(r, "w"), Int(r, "h"));
    }

    private static int Int(JsonElement r, string key) =>
        r.TryGetProperty(key, out JsonElement v) && v.TryGetInt32(out int n) ? n : 0;

    /// <summary>
    /// The result says whether the key is usable and value what it holds. A missing key is usable
    /// and false; a value that is not a boolean is not usable.
    /// </summary>
    private static bool ReadBool(JsonElement entry, string key, out bool value)
    {
        value = false;
        if (!entry.TryGetProperty(key, out JsonElement v))
            return true;
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            return false;
        value = v.GetBoolean();
        return true;
    }

    /// <summary>Whether every edge row and column of a trimmed frame holds a visible pixel.</summary>
    private static bool TightlyTrimmed(Picture p)
    {
        // Any alpha above 0 counts as visible, however faint. The picture must be at least 1 x 1,
        // which the caller's atlas test ensures.
        bool Row(int y) => Enumerable.Range(0, p.width).Any(x => p.Alpha(x, y) != 0);
        bool Col(int x) => Enumerable.Range(0, p.height).Any(y => p.Alpha(x, y) != 0);
        return Row(0) && Row(p.height - 1) && Col(0) && Col(p.width - 1);
    }

    /// <summary>
    /// Yields at most one message, naming the topmost stray pixel and the leftmost in its row, so a
    /// badly packed atlas does not flood the list. Right and bottom edges are exclusive, as in the
    /// overlap test.
    /// </summary>
    private static IEnumerable<string> StrayPixels(Picture atlas, List<SKRectI> frames)
    {
        for (int y = 0; y < atlas.height; y++)
            for (int x = 0; x < atlas.width; x++)
                if (atlas.Alpha(x, y) != 0 && !frames.Any(f => x >= f.Left && x < f.Right && y >= f.Top && y < f.Bottom))
                {
                    yield return $"the atlas has visible pixels outside every frame, first at ({x}, {y})";
                    yield break;
                }
    }
}
