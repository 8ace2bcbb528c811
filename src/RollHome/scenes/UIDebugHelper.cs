using System.Globalization;
using RollHome.Engine;

namespace RollHome;

/// <summary>
/// A development overlay: frame rate, smoothed frame time and memory in use, written into a label every frame
/// tick. The frame time is an exponential moving average that starts at 0, so the first frames read high.
/// </summary>
public class UIDebugHelper : Component
{
    private const float WEIGHT = 0.1f;

    [SerializeField] internal TextLabel? m_text;
    /// <summary>The smoothed frame time in seconds.</summary>
    internal float time;

    protected override void Start()
    {
    }

    protected override void Update() => UpdateInfoText();

    private void UpdateInfoText() =>
        UpdateInfoText(Time.unscaledDeltaTime, Profiler.GetTotalAllocatedMemoryLong(), Profiler.GetTotalReservedMemoryLong());

    /// <summary>One refresh with the given frame time (seconds) and memory figures (bytes).</summary>
    internal void UpdateInfoText(float dt, long allocatedBytes, long reservedBytes)
    {
        time += (dt - time) * WEIGHT;
        float fps = MathF.Floor(1 / time);
        float ms = MathF.Ceiling(time * 1000 * 10) / 10;
        float allocated = Mebibytes(allocatedBytes);
        float reserved = Mebibytes(reservedBytes);
        if (m_text != null)
            m_text.text = string.Format(CultureInfo.InvariantCulture, "{0} FPS ({1}ms) {2}/{3}MB", fps, ms, allocated, reserved);
    }

    /// <summary>Bytes as mebibytes rounded up to one decimal.</summary>
    private static float Mebibytes(long bytes) => MathF.Ceiling((float)bytes / 1024 / 1024 * 10) / 10;
}
