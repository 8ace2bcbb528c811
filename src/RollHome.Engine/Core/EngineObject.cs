namespace RollHome.Engine;

/// <summary>
/// Base of everything that lives in a scene (scene objects and components). A destroyed engine object
/// compares equal to null and converts to false, so game code can write <c>if (bgSound)</c> or
/// <c>bgSound != null</c> for "it still exists". Note that <c>is null</c> bypasses this on purpose.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;

    /// <summary>True once the object has been destroyed (the deferred destroy has been carried out).</summary>
    public bool IsDestroyed => destroyed;

    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aGone = a is null || a.destroyed;
        bool bGone = b is null || b.destroyed;
        if (aGone || bGone)
            return aGone && bGone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && destroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <summary>Destroys a scene object (with its children) or a component at the end of this frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.destroyed)
            return;
        if (obj is Asset asset && !Runtime.HasCurrent)
        {
            asset.destroyed = true; // textures made by tools and tests outside any runtime
            asset.CallReleased();
            return;
        }
        Runtime.Current.QueueDestroy(obj);
    }

    /// <summary>Destroys at once, inside the current call; prefer <see cref="Destroy"/> in game code.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed)
            return;
        if (obj is Asset asset && !Runtime.HasCurrent)
        {
            asset.destroyed = true;
            asset.CallReleased();
            return;
        }
        Runtime.Current.DestroyNow(obj);
    }

    /// <summary>Keeps a root scene object (and its tree) alive when scenes are loaded in single mode.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => Runtime.Current.KeepAcrossLoads(obj);
}
