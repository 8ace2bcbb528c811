using System.Numerics;
using RollHome.Engine;
using RollHome.Engine.Hosting;

/// <summary>
/// The player's hand in a hint video: a ring that appears where the solution is about to press, fills while the
/// pointer is held and follows a drag, flashes a ripple at the press, and fades out after the release. Without it a
/// hint shows pieces moving by themselves. Drawn straight into the captured picture, so the game never sees it.
/// </summary>
public sealed class HintHand
{
    private const int LEAD_FRAMES = 24;
    private const int TAIL_FRAMES = 24;
    private const int RIPPLE_FRAMES = 14;
    private const float RING_RADIUS = 26f;
    private const float RING_WIDTH = 5f;
    private const float OUTLINE = 2f;
    private const float FILL_RADIUS = 14f;

    private static readonly (byte r, byte g, byte b) RING = (255, 255, 255);
    private static readonly (byte r, byte g, byte b) INK = (92, 52, 28);
    private static readonly (byte r, byte g, byte b) FILL = (255, 168, 64);

    /// <summary>One press to its release, with the pointer's world points in between.</summary>
    private sealed record Action(int down, int up, List<ScriptStep> steps);

    private readonly List<Action> actions = [];

    public HintHand(InputScript script)
    {
        List<ScriptStep>? open = null;
        int down = 0;
        foreach (ScriptStep s in script.Steps)
        {
            if (s.kind == PointerEventKind.Down)
            {
                open = [s];
                down = s.frame;
            }
            else if (open != null)
            {
                open.Add(s);
                if (s.kind == PointerEventKind.Up)
                {
                    actions.Add(new Action(down, s.frame, open));
                    open = null;
                }
            }
        }
        if (open != null)
            actions.Add(new Action(down, int.MaxValue, open));
    }

    /// <summary>Draws the hand of <paramref name="frame"/> into a top-row-first RGBA picture.</summary>
    public void Draw(byte[] rgba, int width, int height, int frame, Func<Vector2, Vector3> worldToScreen)
    {
        foreach (Action a in actions)
        {
            if (frame < a.down - LEAD_FRAMES || frame > (long)a.up + TAIL_FRAMES)
                continue;
            Vector2 world = a.steps[0].world;
            foreach (ScriptStep s in a.steps)
                if (s.frame <= frame)
                    world = s.world;
            Vector3 screen = worldToScreen(world);
            float x = screen.X * width / Screen.width;
            float y = (Screen.height - screen.Y) * height / Screen.height;
            float alpha = frame < a.down ? 1f - (a.down - frame) / (float)LEAD_FRAMES
                : frame > a.up ? 1f - (frame - a.up) / (float)TAIL_FRAMES : 1f;
            bool held = frame >= a.down && frame < a.up;
            // The ring closes in a little as the hand comes down, and opens again as it lifts.
            float radius = RING_RADIUS * (held ? 0.85f : 1f);
            if (held)
                Disc(rgba, width, height, x, y, FILL_RADIUS, FILL, 0.75f * alpha);
            Ring(rgba, width, height, x, y, radius, RING_WIDTH + 2 * OUTLINE, INK, 0.8f * alpha);
            Ring(rgba, width, height, x, y, radius, RING_WIDTH, RING, alpha);
            int since = frame - a.down;
            if (since >= 0 && since < RIPPLE_FRAMES)
            {
                float t = since / (float)RIPPLE_FRAMES;
                Ring(rgba, width, height, x, y, radius + 30f * t, 3f, RING, (1f - t) * 0.9f);
            }
        }
    }

    private static void Ring(byte[] rgba, int w, int h, float cx, float cy, float radius, float thickness, (byte r, byte g, byte b) c, float alpha) =>
        Shade(rgba, w, h, cx, cy, radius + thickness, c, alpha, d => 1f - Math.Clamp(Math.Abs(d - radius) - thickness / 2 + 0.5f, 0f, 1f));

    private static void Disc(byte[] rgba, int w, int h, float cx, float cy, float radius, (byte r, byte g, byte b) c, float alpha) =>
        Shade(rgba, w, h, cx, cy, radius + 1, c, alpha, d => Math.Clamp(radius - d + 0.5f, 0f, 1f));

    /// <summary>Blends a colour over the pixels near a centre, each by the coverage its distance gives.</summary>
    private static void Shade(byte[] rgba, int w, int h, float cx, float cy, float reach, (byte r, byte g, byte b) c, float alpha, Func<float, float> coverage)
    {
        if (alpha <= 0)
            return;
        int x0 = Math.Max(0, (int)(cx - reach)), x1 = Math.Min(w - 1, (int)(cx + reach) + 1);
        int y0 = Math.Max(0, (int)(cy - reach)), y1 = Math.Min(h - 1, (int)(cy + reach) + 1);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                float a = coverage(d) * alpha;
                if (a <= 0)
                    continue;
                int i = (y * w + x) * 4;
                rgba[i] = (byte)(rgba[i] + (c.r - rgba[i]) * a);
                rgba[i + 1] = (byte)(rgba[i + 1] + (c.g - rgba[i + 1]) * a);
                rgba[i + 2] = (byte)(rgba[i + 2] + (c.b - rgba[i + 2]) * a);
            }
        }
    }
}
