namespace RollHome.Engine;

/// <summary>
/// Something a scene uses without being part of it: a texture, a sprite, an animation clip. Destroying an asset
/// (<see cref="EngineObject.Destroy"/>, <see cref="EngineObject.DestroyImmediate"/>) releases what it holds
/// outside the managed heap, such as its copy on the graphics card; afterwards it compares equal to null.
/// </summary>
public abstract class Asset : EngineObject
{
    public string name = "";

    /// <summary>Lets a renderer free what it made for this asset; raised once, when the asset is destroyed.</summary>
    public event Action<Asset>? Released;

    internal void CallReleased()
    {
        try
        {
            OnReleased();
            Released?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Error($"releasing {GetType().Name} '{name}' failed: {e.Message}");
        }
        Released = null;
    }

    protected virtual void OnReleased()
    {
    }

    public override string ToString() => name;
}
