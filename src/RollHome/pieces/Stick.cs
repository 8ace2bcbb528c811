using RollHome.Engine;

namespace RollHome;

/// <summary>
/// A stick that knocks when something touches it: its trigger plays the stick sound for every collider whose
/// object is named with "Collider" (exact case). It holds and pushes nothing; the solid wood is plain physics.
/// </summary>
public class Stick : Component
{
    private const string SOUNDING_NAME = "Collider";

    private void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.gameObject.name.Contains(SOUNDING_NAME, StringComparison.Ordinal))
            return;
        App app = App.instance!;
        app.audioManager.PlayEffect(app.audioList.stickSound, Camera.main?.transform, 1.0f);
    }
}
