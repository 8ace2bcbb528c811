using RollHome.Engine;

namespace WindowProbe;

/// <summary>Says in the log each time it is called, so a test can count clicks and taps from outside.</summary>
public class ClickCounter : Component
{
    private int count;

    public void Count()
    {
        count++;
        Log.Info($"counted '{name}' {count}");
    }

    /// <summary>Says once per frame that the pointer went down (and up) this frame, as the frame saw it.</summary>
    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0) || Input.GetMouseButtonUp(0))
            Log.Info($"frame {Time.frameCount}: down {Input.GetMouseButtonDown(0)}, up {Input.GetMouseButtonUp(0)}");
    }
}
