using System.Globalization;
using System.Numerics;
using System.Text;
using RollHome.Engine;
using RollHome.Engine.Hosting;

/// <summary>
/// A player's hand is not a script: each press-to-release comes a few frames early or late and a little off the
/// point. These are the fixed variations of a solution that every level must also survive: each action (a press,
/// the moves it drags, its release) is moved as a whole by up to <see cref="MAX_FRAMES"/> frames and
/// <see cref="MAX_OFFSET"/> units. Some runs move every action the same way, others alternate, so an order of
/// taps that only works when both come exactly on time shows up too.
/// </summary>
public static class Shifts
{
    public const int MAX_FRAMES = 6;
    public const float MAX_OFFSET = 0.15f;

    private const float D = MAX_OFFSET * 0.70710677f;

    /// <summary>Per run: the frame shift and the offset of the action with the given index.</summary>
    private static readonly (string name, Func<int, int> frames, Func<int, Vector2> offset)[] RUNS =
    [
        ("early, right", _ => -MAX_FRAMES, _ => new Vector2(MAX_OFFSET, 0)),
        ("late, left", _ => MAX_FRAMES, _ => new Vector2(-MAX_OFFSET, 0)),
        ("early, low", _ => -MAX_FRAMES, _ => new Vector2(0, -MAX_OFFSET)),
        ("late, high", _ => MAX_FRAMES, _ => new Vector2(0, MAX_OFFSET)),
        ("early then late", j => j % 2 == 0 ? -MAX_FRAMES : MAX_FRAMES, _ => new Vector2(D, -D)),
        ("late then early", j => j % 2 == 0 ? MAX_FRAMES : -MAX_FRAMES, _ => new Vector2(-D, D)),
    ];

    public static int Count => RUNS.Length;

    public static string Name(int run) => RUNS[run].name;

    /// <summary>The solution as run <paramref name="run"/> of the set plays it.</summary>
    public static InputScript Apply(InputScript script, int run)
    {
        var (_, frames, offset) = RUNS[run];
        var text = new StringBuilder();
        int action = 0, shift = 0, lastFrame = 0;
        Vector2 off = Vector2.Zero;
        bool inAction = false;
        foreach (ScriptStep s in script.Steps)
        {
            if (!inAction)
            {
                // A new action starts with its first step; it never overtakes the one before it.
                shift = frames(action);
                off = offset(action);
                inAction = true;
                if (s.frame + shift < lastFrame)
                    shift = lastFrame - s.frame;
            }
            int f = Math.Max(0, s.frame + shift);
            lastFrame = f;
            string kind = s.kind switch
            {
                PointerEventKind.Down => "down",
                PointerEventKind.Up => "up",
                _ => "move",
            };
            Vector2 p = s.world + off;
            text.Append(CultureInfo.InvariantCulture, $"{f} {kind} {p.X:R} {p.Y:R}\n");
            if (s.kind == PointerEventKind.Up)
            {
                inAction = false;
                action++;
            }
        }
        return InputScript.Parse(text.ToString(), $"shifted run '{RUNS[run].name}'");
    }
}
