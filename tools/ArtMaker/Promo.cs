using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using SkiaSharp;

namespace RollHome.ArtMaker;

/// <summary>One of the studio's games, as the adverts and the more-games list show it.</summary>
/// <param name="shortName">the last part of the package identifier; names the icon, poster and video files.</param>
/// <param name="oneStoreId">the game's product id in the ONE store, which its catalogue uses instead of the package.</param>
internal sealed record PromoTitle(string shortName, string packageId, string oneStoreId, string nameEn, string nameZh,
    string taglineEn, string taglineZh, Action<SKCanvas, float> scene, SKRect iconFocus, SKColor accent);

/// <summary>
/// The studio's other games (and Roll Home itself), drawn for the house adverts and the cross-promotion lists:
/// an icon, a poster and a short promotional video each, plus the catalogue files that name them. This table is
/// the one place the titles are written down; every JSON file under <c>content/promo/</c> is made from it.
/// Scenes are drawn on a 540 x 960 portrait stage at time t seconds; posters are the stage at rest, videos
/// the stage in motion, icons a square cut round each title's focus.
/// </summary>
internal static class Promo
{
    public const int STAGE_W = 540, STAGE_H = 960;
    public const int ICON = 300;
    public const int VIDEO_W = 360, VIDEO_H = 640, FPS = 24;
    public const float VIDEO_SECONDS = 12;
    /// <summary>Bumped whenever a title or a picture changes, so a device's cache of the catalogue is rebuilt.</summary>
    public const int CATALOGUE_UPDATED = 1;
    /// <summary>The moment of each stage that posters and icons show: everyone mid-action.</summary>
    public const float POSTER_TIME = 2.1f;
    public const string OWN_PACKAGE = "com.rollhome.game";

    public static readonly PromoTitle[] Titles =
    [
        new("skyhop", "com.rollhome.skyhop", "0000770001", "Sky Hop", "云朵跳跳",
            "Hop from cloud to cloud!", "在云朵间跳来跳去！", SkyHop, new SKRect(230, 360, 530, 660), new SKColor(0x5B, 0xB0, 0xDF)),
        new("fruitstack", "com.rollhome.fruitstack", "0000770002", "Fruit Stack", "水果叠叠乐",
            "Stack them high, don't let them fall!", "越叠越高，别让它们掉下来！", FruitStack, new SKRect(120, 380, 420, 680), new SKColor(0xE8, 0x5A, 0x4A)),
        new("moonmole", "com.rollhome.moonmole", "0000770003", "Moon Mole", "月球小鼹鼠",
            "Dig for stars on the moon.", "在月亮上挖星星。", MoonMole, new SKRect(110, 470, 430, 790), new SKColor(0x6A, 0x5A, 0xB8)),
        new("paintpop", "com.rollhome.paintpop", "0000770004", "Paint Pop", "颜料泡泡",
            "Pop the colours, paint the sky.", "戳破泡泡，涂满天空。", PaintPop, new SKRect(100, 300, 440, 640), new SKColor(0xF2, 0x6F, 0x9A)),
        new("tinytrain", "com.rollhome.tinytrain", "0000770005", "Tiny Train", "小小火车",
            "Lay the tracks, bring everyone home.", "铺好铁轨，送大家回家。", TinyTrain, new SKRect(90, 470, 450, 830), new SKColor(0x55, 0x98, 0x3E)),
        new("game", OWN_PACKAGE, "0000770000", "Roll Home", "滚回家",
            "Roll the little one home to its mother.", "帮小家伙滚回妈妈身边。", RollHomeScene, new SKRect(60, 560, 480, 900), new SKColor(0xF8, 0x9C, 0x3E)),
    ];

    /// <summary>The catalogue file of each store, as the cross-promotion server lays them out.</summary>
    private static readonly string[] STORE_FILES = ["ios.json", "android.json", "transsion.json", "amazon.json", "huawei.json", "onestore.json"];

    /// <summary>The house advertising network's ad units and the formats they serve (unit ids as in settings/ads.json).</summary>
    private static readonly (string unit, string format)[] AD_UNITS =
    [
        ("rollhome-app-open", "appOpen"), ("rollhome-interstitial", "interstitial"), ("rollhome-rewarded", "rewarded"), ("rollhome-banner", "banner"),
    ];

    public static string Store(string shortName) => $"https://rollhome.example/games/{shortName}";

    public static List<string> Make(string folder, bool withVideos)
    {
        var problems = new List<string>();
        foreach (string sub in new[] { "img", "posters", "video", "jsons", "ads" })
            Directory.CreateDirectory(Path.Combine(folder, sub));
        foreach (PromoTitle t in Titles)
        {
            Picture icon = Picture.Draw(ICON, ICON, c => Icon(c, t));
            icon.SavePng(Path.Combine(folder, "img", t.shortName + ".png"));
            Picture poster = Picture.Draw(STAGE_W, STAGE_H, c => t.scene(c, POSTER_TIME));
            poster.SavePng(Path.Combine(folder, "posters", t.shortName + ".png"));
            if (withVideos && RenderVideo(t, Path.Combine(folder, "video", t.shortName + ".mp4")) is string why)
                problems.Add(why);
            Console.WriteLine($"promo {t.shortName,-12} icon {ICON} x {ICON}, poster {STAGE_W} x {STAGE_H}{(withVideos ? $", video {VIDEO_SECONDS:0} s {VIDEO_W} x {VIDEO_H}" : "")}");
        }
        WriteJsons(folder);
        File.WriteAllText(Path.Combine(folder, "README.md"), Readme(), Utf8);
        return problems;
    }

    private static string Readme()
    {
        var b = new StringBuilder();
        b.AppendLine("# The studio's games: promotion content");
        b.AppendLine();
        b.AppendLine("Made by `bash tools/make-promo.sh` from the table in `tools/ArtMaker/Promo.cs`; do not edit by hand.");
        b.AppendLine("This folder is laid out as the promotion server is, so the game can use it as its offline server.");
        b.AppendLine();
        b.AppendLine("| path | holds |");
        b.AppendLine("|---|---|");
        b.AppendLine("| `titles.json` | every title: package id, ONE store id, names and taglines in English and Chinese, icon, poster, video, store page, accent colour |");
        b.AppendLine("| `jsons/<store>.json` | the more-games catalogue of each store (`updated`, `moreGamesList` with `id`, `imgURL`, `videoURL`); includes Roll Home's own entry (`img/game.png`), which the screens leave out |");
        b.AppendLine("| `ads/<ad unit id>.json` | what the house advertising network serves for each ad unit: the creatives, never Roll Home itself |");
        b.AppendLine(string.Create(CultureInfo.InvariantCulture, $"| `img/<name>.png` | icons, {ICON} x {ICON} |"));
        b.AppendLine(string.Create(CultureInfo.InvariantCulture, $"| `posters/<name>.png` | portrait posters, {STAGE_W} x {STAGE_H}, no lettering (the game writes the title in the player's language) |"));
        b.AppendLine(string.Create(CultureInfo.InvariantCulture, $"| `video/<name>.mp4` | promotional videos, {VIDEO_SECONDS:0} s, {VIDEO_W} x {VIDEO_H}, {FPS} fps H.264, silent |"));
        b.AppendLine();
        b.AppendLine("| name | package | English | Chinese |");
        b.AppendLine("|---|---|---|---|");
        foreach (PromoTitle t in Titles)
            b.AppendLine($"| {t.shortName} | {t.packageId} | {t.nameEn} | {t.nameZh} |");
        return b.ToString();
    }

    private static readonly JsonSerializerOptions JSON = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly UTF8Encoding Utf8 = new(false);

    private static void WriteJsons(string folder)
    {
        File.WriteAllText(Path.Combine(folder, "titles.json"), JsonSerializer.Serialize(new
        {
            updated = CATALOGUE_UPDATED,
            titles = Titles.Select(t => new
            {
                id = t.packageId, oneStoreId = t.oneStoreId, shortName = t.shortName,
                name = new { en = t.nameEn, zh = t.nameZh }, tagline = new { en = t.taglineEn, zh = t.taglineZh },
                icon = $"img/{t.shortName}.png", poster = $"posters/{t.shortName}.png", video = $"video/{t.shortName}.mp4",
                page = Store(t.shortName), accent = $"#{t.accent.Red:X2}{t.accent.Green:X2}{t.accent.Blue:X2}",
            }),
        }, JSON) + "\n", Utf8);

        foreach (string store in STORE_FILES)
        {
            bool oneStore = store == "onestore.json";
            File.WriteAllText(Path.Combine(folder, "jsons", store), JsonSerializer.Serialize(new
            {
                updated = CATALOGUE_UPDATED,
                moreGamesList = Titles.Select(t => new
                {
                    id = oneStore ? t.oneStoreId : t.packageId,
                    imgURL = $"img/{t.shortName}.png",
                    videoURL = $"video/{t.shortName}.mp4",
                }),
            }, JSON) + "\n", Utf8);
        }

        // The ad server never promotes the game to itself.
        foreach (var (unit, format) in AD_UNITS)
            File.WriteAllText(Path.Combine(folder, "ads", unit + ".json"), JsonSerializer.Serialize(new
            {
                format,
                creatives = Titles.Where(t => t.packageId != OWN_PACKAGE).Select(t => new
                {
                    id = t.packageId,
                    name = new { en = t.nameEn, zh = t.nameZh },
                    tagline = new { en = t.taglineEn, zh = t.taglineZh },
                    icon = $"img/{t.shortName}.png",
                    poster = $"posters/{t.shortName}.png",
                    video = $"video/{t.shortName}.mp4",
                    videoSeconds = VIDEO_SECONDS,
                    page = Store(t.shortName),
                }),
            }, JSON) + "\n", Utf8);
    }

    /// <summary>An app icon: the title's focus cut square, in a rounded tile with the studio's brown outline.</summary>
    private static void Icon(SKCanvas c, PromoTitle t)
    {
        using SKPath tile = Ink.RoundRect(6, 6, ICON - 12, ICON - 12, 62);
        c.Save();
        c.ClipPath(tile, SKClipOperation.Intersect, true);
        float s = (ICON - 12) / t.iconFocus.Width;
        c.Translate(6, 6);
        c.Scale(s);
        c.Translate(-t.iconFocus.Left, -t.iconFocus.Top);
        t.scene(c, POSTER_TIME);
        c.Restore();
        c.Save();
        c.ClipPath(tile, SKClipOperation.Intersect, true);
        using (var gloss = Ink.Fill(SKColors.White.WithAlpha(0x30)))
            c.DrawOval(new SKRect(-40, -160, ICON + 40, 110), gloss);
        c.Restore();
        using var pen = Ink.Pen(Palette.Outline, 10);
        c.DrawPath(tile, pen);
    }

    /// <summary>Renders the title's stage in motion, frame by frame, into H.264 through ffmpeg; gives the reason when it fails.</summary>
    private static string? RenderVideo(PromoTitle t, string path)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardInput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[]
                 {
                     "-y", "-loglevel", "error", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{VIDEO_W}x{VIDEO_H}",
                     "-r", FPS.ToString(CultureInfo.InvariantCulture), "-i", "-", "-c:v", "libx264", "-preset", "veryfast",
                     "-crf", "30", "-pix_fmt", "yuv420p", "-threads", "1", "-bitexact", "-movflags", "+faststart", path,
                 })
            psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg did not start");
        Task<string> errors = p.StandardError.ReadToEndAsync();
        Stream input = p.StandardInput.BaseStream;
        int frames = (int)(VIDEO_SECONDS * FPS);
        float scale = VIDEO_W / (float)STAGE_W;
        for (int i = 0; i < frames; i++)
        {
            float time = i / (float)FPS;
            Picture frame = Picture.Draw(VIDEO_W, VIDEO_H, c =>
            {
                c.Clear(SKColors.Black);
                c.Scale(scale);
                t.scene(c, time);
            });
            input.Write(frame.rgba);
        }
        input.Close();
        p.WaitForExit();
        return p.ExitCode == 0 ? null : $"ffmpeg could not encode {path}: {errors.Result.Trim()}";
    }

    // ---- the stages -------------------------------------------------------------------------------------

    private static SKColor Mix(SKColor a, SKColor b, float k) =>
        new((byte)(a.Red + (b.Red - a.Red) * k), (byte)(a.Green + (b.Green - a.Green) * k), (byte)(a.Blue + (b.Blue - a.Blue) * k));

    private static float Wave(float t, float period, float phase = 0) => (float)Math.Sin((t / period + phase) * 2 * Math.PI);

    private static void Sky(SKCanvas c, SKColor top, SKColor bottom)
    {
        using var sky = Ink.Vertical(0, STAGE_H, [top, bottom], [0f, 1f]);
        using var paint = new SKPaint { Shader = sky };
        c.DrawRect(0, 0, STAGE_W, STAGE_H, paint);
    }

    private static readonly Tone CloudTone = new(SKColors.White, new SKColor(0xF4, 0xFB, 0xFE), new SKColor(0xD2, 0xE8, 0xF4));

    private static void Cloud(SKCanvas c, float x, float y, float s)
    {
        using SKPath a = Ink.Circle(x - 48 * s, y + 6 * s, 34 * s);
        using SKPath b = Ink.Circle(x, y - 14 * s, 48 * s);
        using SKPath d = Ink.Circle(x + 50 * s, y + 4 * s, 36 * s);
        using SKPath base_ = Ink.RoundRect(x - 82 * s, y, 164 * s, 40 * s, 20 * s);
        using SKPath cloud = Ink.Union(a, b, d, base_);
        Ink.Blob(c, cloud, CloudTone, 4 * s, shadeDepth: 9 * s, highlight: 0.3f, outlineColour: new SKColor(0x9C, 0xC6, 0xDD));
    }

    private static void Sparkles(SKCanvas c, float t, ulong seed, int count, SKColor colour, SKRect area)
    {
        var rng = new Rng(seed);
        for (int i = 0; i < count; i++)
        {
            float x = area.Left + rng.Next() * area.Width, y = area.Top + rng.Next() * area.Height;
            float size = 6 + rng.Next() * 10, phase = rng.Next();
            float k = 0.5f + 0.5f * Wave(t, 1.6f, phase);
            using SKPath s = Ink.Sparkle(x, y, size * (0.4f + 0.6f * k));
            Ink.Flat(c, s, colour.WithAlpha((byte)(120 + 135 * k)), 0);
        }
    }

    private static void SkyHop(SKCanvas c, float t)
    {
        Sky(c, new SKColor(0x7C, 0xC7, 0xEE), new SKColor(0xE6, 0xF6, 0xFC));
        float drift = t * 18 % 700;
        Cloud(c, 120 - drift * 0.3f + 60, 160, 0.8f);
        Cloud(c, 470 - drift * 0.2f, 250, 0.6f);
        // Three stepping clouds; the hopper jumps between them on a 1.2 s beat.
        var steps = new[] { new SKPoint(120, 720), new SKPoint(280, 600), new SKPoint(430, 700) };
        foreach (SKPoint p in steps)
            Cloud(c, p.X, p.Y + 5 * Wave(t, 2.4f, p.X / 500), 1.05f);
        float beat = t / 1.2f;
        int from = (int)beat % 3, to = (from + 1) % 3;
        float f = beat - (int)beat;
        SKPoint a = steps[from], b = steps[to];
        float x = a.X + (b.X - a.X) * f, y = a.Y + (b.Y - a.Y) * f - 200 * 4 * f * (1 - f) - 62;
        float squash = f < 0.12f ? 1 - (0.12f - f) * 2 : 1;
        new Critter
        {
            cx = x, cy = y, r = 52, sx = 2 - squash, sy = squash, tone = new Tone(new(0xC9, 0xEE, 0xFF), new(0x5B, 0xB6, 0xE8), new(0x2A, 0x70, 0xB4)),
            mood = f > 0.2f && f < 0.8f ? Mood.Joy : Mood.Happy, lookX = b.X > a.X ? 0.12f : -0.12f, outline = 5,
        }.Draw(c);
        Sparkles(c, t, 0x5C1, 8, SKColors.White, new SKRect(20, 60, 520, 520));
    }

    private static readonly Tone[] Fruits =
    [
        new(new(0xFF, 0x9C, 0x8C), new(0xE8, 0x5A, 0x4A), new(0xB8, 0x3A, 0x30)),
        new(new(0xFF, 0xD6, 0x8A), new(0xF8, 0xA8, 0x3E), new(0xD0, 0x7A, 0x26)),
        new(new(0xFF, 0xF4, 0x9A), new(0xF4, 0xD8, 0x40), new(0xC8, 0xA8, 0x22)),
        new(new(0xC8, 0xF0, 0x9A), new(0x8C, 0xCB, 0x6A), new(0x5F, 0xA0, 0x48)),
    ];

    private static void FruitStack(SKCanvas c, float t)
    {
        Sky(c, new SKColor(0xFF, 0xE8, 0xC8), new SKColor(0xFF, 0xC8, 0x9A));
        using (var table = Ink.Vertical(820, 960, [new(0xE0, 0xA2, 0x62), new(0xB9, 0x78, 0x42)], [0f, 1f]))
        using (var paint = new SKPaint { Shader = table })
            c.DrawRect(0, 820, STAGE_W, 140, paint);
        using (var pen = Ink.Pen(Palette.Outline, 6))
            c.DrawLine(0, 820, STAGE_W, 820, pen);
        float sway = 6 * Wave(t, 2.2f);
        float[] sizes = [78, 66, 56, 48];
        float y = 820;
        for (int i = 0; i < sizes.Length; i++)
        {
            float r = sizes[i];
            y -= r;
            float x = 270 + sway * i;
            new Critter { cx = x, cy = y, r = r, tone = Fruits[i], showSpots = false, mood = i == 3 ? Mood.Joy : Mood.Happy, lookY = -0.1f, outline = 5 }.Draw(c);
            using (SKPath leaf = Ink.Oval(x + r * 0.25f, y - r * 1.02f, r * 0.22f, r * 0.1f, -30))
                Ink.Blob(c, leaf, Palette.Leaf, 3.5f, shadeDepth: 0);
            y -= r * 0.92f;
        }
        // A new fruit falls in on a 3 s cycle and lands on the top.
        float cycle = t % 3 / 3;
        float fall = Math.Min(1, cycle * 1.6f);
        float topY = y - 40;
        float fy = 60 + (topY - 60) * fall * fall;
        if (cycle < 0.9f)
            new Critter { cx = 270 + sway * 4, cy = fy, r = 40, tone = Fruits[(int)(t / 3) % 4], showSpots = false, mood = fall >= 1 ? Mood.Joy : Mood.Happy, lookY = 0.2f, outline = 4.5f }.Draw(c);
        Sparkles(c, t, 0xF4F, 6, new SKColor(0xFF, 0xF7, 0xC8), new SKRect(30, 80, 510, 600));
    }

    private static void MoonMole(SKCanvas c, float t)
    {
        Sky(c, new SKColor(0x24, 0x1E, 0x4E), new SKColor(0x5A, 0x4C, 0x9A));
        Sparkles(c, t, 0x300, 18, new SKColor(0xFF, 0xF4, 0xC8), new SKRect(10, 20, 530, 520));
        using (SKPath moon = Ink.Circle(420, 170, 70))
            Ink.Blob(c, moon, new Tone(new(0xFF, 0xFB, 0xE6), new(0xF6, 0xE8, 0xB0), new(0xD8, 0xC2, 0x80)), 5, shadeDepth: 14);
        using (SKPath ground = Ink.Circle(270, 1560, 900))
            Ink.Blob(c, ground, new Tone(new(0xDC, 0xDA, 0xE8), new(0xB8, 0xB4, 0xCC), new(0x8E, 0x88, 0xA8)), 6, shadeDepth: 0, highlight: 0);
        var holes = new[] { new SKPoint(130, 760), new SKPoint(270, 700), new SKPoint(410, 770) };
        int up = (int)(t / 1.5f) % 3;
        float k = t % 1.5f / 1.5f;
        float rise = (float)Math.Sin(Math.Min(1, k * 1.4f) * Math.PI);
        for (int i = 0; i < holes.Length; i++)
        {
            SKPoint h = holes[i];
            if (i == up)
            {
                c.Save();
                using SKPath clip = Ink.RoundRect(h.X - 80, h.Y - 220, 160, 220, 0);
                c.ClipPath(clip, SKClipOperation.Intersect, true);
                new Critter { cx = h.X, cy = h.Y + 60 - 120 * rise, r = 56, tone = new Tone(new(0xC8, 0x9A, 0x78), new(0xA0, 0x70, 0x50), new(0x78, 0x50, 0x36)), mood = Mood.Joy, openMouth = true, outline = 5 }.Draw(c);
                c.Restore();
                if (rise > 0.6f)
                {
                    using SKPath star = Ink.StarShape(h.X + 70, h.Y - 130 * rise, 26, 15 * t);
                    Ink.Blob(c, star, Palette.Star, 4, shadeDepth: 5, highlight: 0.7f);
                }
            }
            using SKPath rim = Ink.Oval(h.X, h.Y, 70, 20);
            Ink.Flat(c, rim, new SKColor(0x4A, 0x40, 0x6A), 5);
        }
    }

    private static readonly SKColor[] Paints =
    [
        new(0xF2, 0x6F, 0x9A), new(0x5B, 0xB6, 0xE8), new(0xFF, 0xCF, 0x40), new(0x8C, 0xCB, 0x6A), new(0xB0, 0x8C, 0xE8),
    ];

    private static void PaintPop(SKCanvas c, float t)
    {
        Sky(c, new SKColor(0xFF, 0xF1, 0xF6), new SKColor(0xE8, 0xF4, 0xFF));
        var rng = new Rng(0xB0B);
        for (int i = 0; i < 14; i++)
        {
            float baseX = 40 + rng.Next() * 460, speed = 50 + rng.Next() * 40, r = 34 + rng.Next() * 34, phase = rng.Next() * 20;
            SKColor col = Paints[i % Paints.Length];
            float y = 1060 - ((t + phase) * speed % 1200);
            float x = baseX + 18 * Wave(t, 3, phase);
            float life = (t + phase) * speed % 1200 / 1200;
            if (life > 0.8f)
            {
                // Popped: a splash of its paint stays where it burst.
                float p = (life - 0.8f) / 0.2f;
                using var splash = Ink.Fill(col.WithAlpha((byte)(220 * (1 - p))));
                for (int k = 0; k < 6; k++)
                {
                    double a = k * Math.PI / 3 + phase;
                    c.DrawCircle(x + (float)Math.Cos(a) * r * (0.6f + p), y + (float)Math.Sin(a) * r * (0.6f + p), r * 0.22f * (1 - p * 0.5f), splash);
                }
                continue;
            }
            using SKPath bubble = Ink.Circle(x, y, r);
            Ink.Blob(c, bubble, new Tone(col.WithAlpha(0x70), col.WithAlpha(0xA0), col.WithAlpha(0xD0)), 4, shadeDepth: r * 0.18f, highlight: 0.9f);
        }
        new Critter { cx = 270, cy = 470, r = 90, tone = new Tone(new(0xFF, 0xC0, 0xD6), new(0xF2, 0x6F, 0x9A), new(0xC0, 0x48, 0x70)), mood = Mood.Joy, openMouth = true, lookY = -0.1f, sy = 1 + 0.04f * Wave(t, 0.8f), outline = 6 }.Draw(c);
    }

    private static void TinyTrain(SKCanvas c, float t)
    {
        Sky(c, new SKColor(0x9C, 0xD8, 0xF4), new SKColor(0xEC, 0xF8, 0xE4));
        Cloud(c, 140, 200, 0.7f);
        Cloud(c, 420, 140, 0.55f);
        using (SKPath hill = Ink.Circle(150, 1300, 620))
            Ink.Blob(c, hill, new Tone(new(0xD4, 0xEE, 0xD8), new(0xB9, 0xE0, 0xC4), new(0x98, 0xC6, 0xA6)), 4, shadeDepth: 0, highlight: 0);
        using (SKPath field = Ink.RoundRect(-20, 700, 580, 300, 0))
            Ink.Blob(c, field, Palette.Grass, 5, shadeDepth: 0, highlight: 0);
        // The track: sleepers, then the two rails.
        const float railY = 760;
        using (var sleeper = Ink.Fill(Palette.DarkWood.mid))
            for (float x = -40 + (-t * 120 % 40 + 40) % 40; x < STAGE_W + 40; x += 40)
                c.DrawRoundRect(new SKRect(x - 8, railY - 6, x + 8, railY + 30), 4, 4, sleeper);
        using (var rail = Ink.Pen(new SKColor(0x8A, 0x8E, 0x96), 7))
        {
            c.DrawLine(0, railY, STAGE_W, railY, rail);
            c.DrawLine(0, railY + 22, STAGE_W, railY + 22, rail);
        }
        float bob = 3 * Wave(t, 0.35f);
        SKColor[] cars = [new(0xE8, 0x5A, 0x4A), new(0x5B, 0xB6, 0xE8), new(0xFF, 0xCF, 0x40)];
        for (int i = 0; i < 3; i++)
        {
            float x = 360 - i * 130, y = railY - 70 + (i % 2 == 0 ? bob : -bob);
            using SKPath body = Ink.RoundRect(x - 55, y - 40, 110, 80, 18);
            Ink.Blob(c, body, new Tone(Mix(cars[i], SKColors.White, 0.35f), cars[i], Mix(cars[i], Palette.Outline, 0.35f)), 5, shadeDepth: 10);
            foreach (float wx in new[] { x - 30, x + 30 })
            {
                using SKPath wheel = Ink.Circle(wx, railY + 2, 18);
                Ink.Blob(c, wheel, new Tone(new(0x6A, 0x6E, 0x76), new(0x4A, 0x4E, 0x56), new(0x30, 0x32, 0x38)), 4, shadeDepth: 0);
                using var spoke = Ink.Pen(new SKColor(0xC8, 0xCC, 0xD2), 3);
                double a = t * 8;
                c.DrawLine(wx, railY + 2, wx + (float)Math.Cos(a) * 13, railY + 2 + (float)Math.Sin(a) * 13, spoke);
            }
            if (i > 0)
                new Critter { cx = x, cy = y - 46, r = 30, tone = i == 1 ? Palette.Kid : Fruits[3], mood = Mood.Joy, outline = 4 }.Draw(c);
        }
        // The engine's chimney puffs smoke that drifts back.
        using (SKPath chimney = Ink.RoundRect(380, railY - 150, 26, 44, 6))
            Ink.Blob(c, chimney, Palette.DarkWood, 4, shadeDepth: 0);
        for (int k = 0; k < 4; k++)
        {
            float p = (t * 0.8f + k / 4f) % 1;
            using SKPath puff = Ink.Circle(393 - p * 160, railY - 170 - p * 160, 14 + p * 26);
            Ink.Flat(c, puff, SKColors.White.WithAlpha((byte)(230 * (1 - p))), 0);
        }
    }

    private static void RollHomeScene(SKCanvas c, float t)
    {
        c.Save();
        c.Scale(STAGE_W / (float)Scenery.W);
        Scenery.Level(c);
        c.Restore();
        // The little one rolls to its mother over the grass and back again, on a 6 s loop.
        float k = t % 6 / 6;
        float along = k < 0.5f ? k * 2 : 2 - k * 2;
        float x = 110 + 230 * along;
        new Critter { cx = 420, cy = 786, r = 64, tone = Palette.Mom, mother = true, mood = along > 0.95f ? Mood.Joy : Mood.Happy, armLeft = 40 + 20 * Wave(t, 1), footY = 850, outline = 5.5f, showSpots = false }.Draw(c);
        new Critter { cx = x, cy = 812, r = 38, roll = along * 230 / (2 * MathF.PI * 38) * 360, mood = along > 0.95f ? Mood.Joy : Mood.Happy, lookX = 0.15f, outline = 4.5f }.Draw(c);
    }

    /// <summary>A small deterministic random source, so every run draws the same pictures.</summary>
    private sealed class Rng(ulong seed)
    {
        private ulong state = seed * 0x9E3779B97F4A7C15UL + 1;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 7;
            state ^= state << 17;
            return (state >> 40) / (float)(1UL << 24);
        }
    }
}
