using RollHome.Engine;

namespace RollHome;

/// <summary>
/// Ends an effect when its authored animation is over: an animation event calling <see cref="PlayOver"/> on the
/// animator's object removes that object's parent, and the object with it.
/// </summary>
public class AnimOver : Component
{
    /// <summary>Called right after the parent is given up; nothing in the game sets it.</summary>
    [NonSerialized] public Action? playOverCallback;

    public void PlayOver()
    {
        Transform? parent = transform.parent;
        if (parent == null)
        {
            Log.Error($"AnimOver on '{name}' has no parent to remove: it must sit below the effect it ends");
            return;
        }
        Destroy(parent.gameObject);
        playOverCallback?.Invoke();
    }
}
