namespace RollHome.Engine;

/// <summary>Frame time as the game sees it. Scaled time follows <see cref="timeScale"/>; unscaled time does not.</summary>
public static class Time
{
    /// <summary>
    /// The one time base, in seconds: the fixed physics step and the frame time the hosts pass at 60 Hz.
    /// Everything that steps or paces frames uses this name, so a frame of exactly this length always
    /// runs exactly one physics step (a float step against a double frame time once skipped the second).
    /// </summary>
    public const double FIXED_STEP = 1.0 / 60.0;

    /// <summary>At most this many physics steps run in one frame, so a stall never snowballs.</summary>
    public const int MAX_FIXED_STEPS_PER_FRAME = 5;

    internal static FrameClock Clock => Runtime.Current.clock;

    public static float deltaTime => (float)Clock.deltaTime;
    public static float unscaledDeltaTime => (float)Clock.unscaledDeltaTime;
    public static float time => (float)Clock.time;
    public static double timeAsDouble => Clock.time;
    public static float unscaledTime => (float)Clock.unscaledTime;
    public static float fixedDeltaTime => (float)FIXED_STEP;
    public static int frameCount => Clock.frameCount;

    public static float timeScale
    {
        get => (float)Clock.timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be 0 or more");
            Clock.timeScale = value;
        }
    }
}

internal sealed class FrameClock
{
    public double deltaTime;
    public double unscaledDeltaTime;
    public double time;
    public double unscaledTime;
    public double timeScale = 1;
    public int frameCount;
    public double fixedAccumulator;

    public void Advance(double unscaledDt)
    {
        frameCount++;
        unscaledDeltaTime = unscaledDt;
        deltaTime = unscaledDt * timeScale;
        unscaledTime += unscaledDt;
        time += deltaTime;
        fixedAccumulator += deltaTime;
    }
}
