namespace RollHome.Engine;

/// <summary>Frame time as the game sees it. Scaled time follows <see cref="timeScale"/>; unscaled time does not.</summary>
public static class Time
{
    /// <summary>The one fixed physics step, in seconds: one step per 60 Hz frame tick.</summary>
    public const float FIXED_STEP = 1f / 60f;

    /// <summary>At most this many physics steps run in one frame, so a stall never snowballs.</summary>
    public const int MAX_FIXED_STEPS_PER_FRAME = 5;

    internal static FrameClock Clock => Runtime.Current.clock;

    public static float deltaTime => (float)Clock.deltaTime;
    public static float unscaledDeltaTime => (float)Clock.unscaledDeltaTime;
    public static float time => (float)Clock.time;
    public static double timeAsDouble => Clock.time;
    public static float unscaledTime => (float)Clock.unscaledTime;
    public static float fixedDeltaTime => FIXED_STEP;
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
