namespace RollHome.Engine;

/// <summary>How a track moves from one key to the next.</summary>
public enum KeyInterpolation
{
    /// <summary>A straight line between the two keys.</summary>
    Linear,
    /// <summary>The earlier key's value until the next key's time.</summary>
    Step,
}

/// <summary>What a track changes on its object.</summary>
public enum AnimatedProperty
{
    Position,
    Scale,
    Rotation,
    Color,
    Active,
    Sprite,
}

/// <summary>
/// The keys of one property of one object, addressed by a path from the animator's object ("" is the object
/// itself). The property is named as in a clip file (see <see cref="AnimationClip"/>): "position", "scale.x",
/// "rotation", "color.a", "active", "sprite", ... Keys are added in time order.
/// </summary>
public sealed class AnimationTrack
{
    private static readonly string[] AXES = ["x", "y", "z"];
    private static readonly string[] CHANNELS = ["r", "g", "b", "a"];

    /// <summary>The property names a track accepts, for error messages.</summary>
    public const string PROPERTIES = "position, scale, rotation (each also .x, .y or .z), color (also .r, .g, .b or .a), active, sprite";

    private readonly List<float> times = new();
    private readonly List<float> values = new();   // width numbers per key, for the number properties and active
    private readonly List<Sprite?> sprites = new();
    private readonly int single = -1;             // the one part a dotted property names, else -1

    public string path { get; }
    public string property { get; }
    public AnimatedProperty target { get; }
    /// <summary>Ignored by <see cref="AnimatedProperty.Active"/> and <see cref="AnimatedProperty.Sprite"/>, which always step.</summary>
    public KeyInterpolation interpolation { get; }

    /// <summary>Which parts of the vector or colour each key writes (x, y, z = 0, 1, 2; r, g, b, a = 0 to 3);
    /// fixed by the first key. Empty for active and sprite tracks.</summary>
    internal int[] parts { get; private set; } = [];

    public int keyCount => times.Count;

    public AnimationTrack(string path, string property, KeyInterpolation interpolation = KeyInterpolation.Linear)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(property);
        this.path = path;
        this.property = property;
        this.interpolation = interpolation;
        int dot = property.IndexOf('.');
        string head = dot < 0 ? property : property[..dot];
        string? tail = dot < 0 ? null : property[(dot + 1)..];
        target = head switch
        {
            "position" => AnimatedProperty.Position,
            "scale" => AnimatedProperty.Scale,
            "rotation" => AnimatedProperty.Rotation,
            "color" => AnimatedProperty.Color,
            "active" => AnimatedProperty.Active,
            "sprite" => AnimatedProperty.Sprite,
            _ => throw new ArgumentException($"unknown property '{property}' (a track animates {PROPERTIES})", nameof(property)),
        };
        if (tail != null)
        {
            string[] names = target == AnimatedProperty.Color ? CHANNELS : target is AnimatedProperty.Active or AnimatedProperty.Sprite ? [] : AXES;
            single = Array.IndexOf(names, tail);
            if (single < 0)
                throw new ArgumentException($"unknown property '{property}' (a track animates {PROPERTIES})", nameof(property));
        }
    }

    public float GetTime(int key) => times[key];

    /// <summary>A key of a position, scale, rotation or colour track. How many numbers it takes depends on the
    /// property (see <see cref="AnimationClip"/>); every key of a track gives the same parts.</summary>
    public void AddKey(float time, params float[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (target is AnimatedProperty.Active or AnimatedProperty.Sprite)
            throw new ArgumentException($"a key of '{property}' is {(target == AnimatedProperty.Active ? "true or false" : "a sprite")}, not numbers");
        foreach (float v in value)
            if (!float.IsFinite(v))
                throw new ArgumentException($"a key value of '{property}' is not a finite number");
        int[] keyParts = PartsFor(value.Length);
        if (times.Count > 0 && !keyParts.AsSpan().SequenceEqual(parts))
            throw new ArgumentException($"every key of '{property}' gives the same parts: the first gave {parts.Length} number(s), this one {value.Length}");
        CheckTime(time);
        parts = keyParts;
        times.Add(time);
        // One number for a whole scale sets all three axes.
        if (value.Length == 1 && keyParts.Length == 3)
            values.AddRange([value[0], value[0], value[0]]);
        else
            values.AddRange(value);
    }

    public void AddKey(float time, bool active)
    {
        if (target != AnimatedProperty.Active)
            throw new ArgumentException($"true or false keys belong to an 'active' track, not '{property}'");
        CheckTime(time);
        times.Add(time);
        values.Add(active ? 1 : 0);
    }

    public void AddKey(float time, Sprite? sprite)
    {
        if (target != AnimatedProperty.Sprite)
            throw new ArgumentException($"sprite keys belong to a 'sprite' track, not '{property}'");
        CheckTime(time);
        times.Add(time);
        sprites.Add(sprite);
    }

    private void CheckTime(float time)
    {
        if (!float.IsFinite(time) || time < 0)
            throw new ArgumentException($"a key's time is 0 seconds or more, not {time}");
        if (times.Count > 0 && time < times[^1])
            throw new ArgumentException($"keys go in time order: {time} s comes after {times[^1]} s");
    }

    private int[] PartsFor(int count)
    {
        if (single >= 0)
            return count == 1 ? [single] : throw new ArgumentException($"a key of '{property}' is one number, not {count}");
        int[]? p = (target, count) switch
        {
            (AnimatedProperty.Position, 2) or (AnimatedProperty.Scale, 2) => [0, 1],
            (AnimatedProperty.Position or AnimatedProperty.Scale or AnimatedProperty.Rotation, 3) => [0, 1, 2],
            (AnimatedProperty.Scale, 1) => [0, 1, 2],
            (AnimatedProperty.Rotation, 1) => [2],
            (AnimatedProperty.Color, 3) => [0, 1, 2],
            (AnimatedProperty.Color, 4) => [0, 1, 2, 3],
            _ => null,
        };
        return p ?? throw new ArgumentException($"a key of '{property}' is {Expected()}, not {count} number(s)");
    }

    private string Expected() => target switch
    {
        AnimatedProperty.Position => "[x, y] or [x, y, z]",
        AnimatedProperty.Scale => "one number, [x, y] or [x, y, z]",
        AnimatedProperty.Rotation => "one number (degrees about z) or [x, y, z]",
        _ => "\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)]",
    };

    /// <summary>The index of the first key later than <paramref name="t"/>: 0 before the first key, keyCount after the last.</summary>
    private int After(double t)
    {
        int lo = 0, hi = times.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] > t)
                hi = mid;
            else
                lo = mid + 1;
        }
        return lo;
    }

    /// <summary>The numbers of the track at clip time <paramref name="t"/>, one per entry of <see cref="parts"/>.</summary>
    internal void Sample(double t, Span<float> into)
    {
        int w = parts.Length;
        int next = After(t);
        if (next == 0 || next == times.Count || interpolation == KeyInterpolation.Step)
        {
            int k = next == 0 ? 0 : next - 1;
            for (int i = 0; i < w; i++)
                into[i] = values[k * w + i];
            return;
        }
        int a = next - 1;
        float f = (float)((t - times[a]) / (times[next] - times[a]));
        for (int i = 0; i < w; i++)
        {
            float from = values[a * w + i];
            into[i] = from + (values[next * w + i] - from) * f;
        }
    }

    /// <summary>The key in force at clip time <paramref name="t"/> when stepping: the last one not after it, else the first.</summary>
    internal int StepKey(double t) => Math.Max(0, After(t) - 1);

    internal bool ActiveAt(double t) => values[StepKey(t)] != 0;

    internal Sprite? SpriteAt(double t) => sprites[StepKey(t)];

    public override string ToString() => path.Length == 0 ? property : $"{path}: {property}";
}
