using System.Globalization;
using System.Numerics;

namespace RollHome.Engine.Hosting;

/// <summary>One pointer change of a script: at a frame, at a point of the world.</summary>
public readonly record struct ScriptStep(int frame, PointerEventKind kind, Vector2 world);

/// <summary>
/// Frame-stamped pointer input at world positions: how a level's solution is written, replayed by the level
/// verifier (headless) and by the hint recorder (in the window). A text file, one step per line:
/// <code>
/// # comments start with '#'
/// 30 down 1.5 -2     (frame, down|move|up, world x, world y)
/// 31 move 2.5 -2
/// 60 up 2.5 -2
/// </code>
/// Frame 0 is the first frame after the level has arrived. Frames never go backwards; several steps may share
/// a frame (a press and a release in one frame both count). World points are turned into screen points with the
/// main camera when they are sent, so the script does not depend on the window's size.
/// </summary>
public sealed class InputScript
{
    private readonly List<ScriptStep> steps;
    private int next;

    public IReadOnlyList<ScriptStep> Steps => steps;

    /// <summary>The frame of the last step; the script is done after it.</summary>
    public int LastFrame => steps.Count == 0 ? -1 : steps[^1].frame;

    private InputScript(List<ScriptStep> steps) => this.steps = steps;

    /// <summary>Reads a script; a bad line throws <see cref="FormatException"/> naming the source and line.</summary>
    public static InputScript Parse(string text, string source = "script")
    {
        var steps = new List<ScriptStep>();
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0)
                line = line[..hash];
            string[] p = line.Split((char[])[' ', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries);
            if (p.Length == 0)
                continue;
            var inv = CultureInfo.InvariantCulture;
            if (p.Length != 4 || !int.TryParse(p[0], NumberStyles.None, inv, out int frame)
                || !float.TryParse(p[2], NumberStyles.Float, inv, out float x) || !float.TryParse(p[3], NumberStyles.Float, inv, out float y)
                || !float.IsFinite(x) || !float.IsFinite(y))
                throw new FormatException($"{source}:{i + 1}: expected 'frame down|move|up x y', got '{lines[i].Trim()}'");
            PointerEventKind kind = p[1] switch
            {
                "down" => PointerEventKind.Down,
                "move" => PointerEventKind.Move,
                "up" => PointerEventKind.Up,
                _ => throw new FormatException($"{source}:{i + 1}: '{p[1]}' is not down, move or up"),
            };
            if (steps.Count > 0 && frame < steps[^1].frame)
                throw new FormatException($"{source}:{i + 1}: frame {frame} comes before frame {steps[^1].frame}");
            steps.Add(new ScriptStep(frame, kind, new Vector2(x, y)));
        }
        return new InputScript(steps);
    }

    public static InputScript Load(string path) => Parse(Resources.ReadText(path), path);

    /// <summary>Queues the steps of <paramref name="frame"/> (counted from the level's arrival) before that frame runs.</summary>
    public void Feed(int frame)
    {
        while (next < steps.Count && steps[next].frame <= frame)
        {
            ScriptStep s = steps[next++];
            Camera? cam = Camera.main;
            if (cam == null)
            {
                Log.Error($"input script: no main camera at frame {frame}; step {s} is lost");
                continue;
            }
            Vector3 screen = cam.WorldToScreenPoint(new Vector3(s.world, 0));
            Input.Enqueue(new PointerEvent(s.kind, new Vector2(screen.X, screen.Y)));
        }
    }

    public bool Done => next >= steps.Count;
}
