using RollHome.Engine;

namespace RollHome;

/// <summary>
/// The game's publish-and-subscribe bus, keyed by message type. Delivery is synchronous and runs from the
/// last listener added to the first, so a listener may remove itself (or send) while it is being called.
/// </summary>
public class MsgManager
{
    /// <summary>A listener. Two listeners made from the same receiver and method are equal, which is how screens unsubscribe.</summary>
    public delegate void Callback(GameMsg msg);

    private Dictionary<string, List<Callback>>? listenerDic = new(StringComparer.Ordinal);

    public void Add(string msgType, Callback callback)
    {
        if (listenerDic == null)
            return;
        if (!listenerDic.TryGetValue(msgType, out List<Callback>? list))
        {
            list = new List<Callback>();
            listenerDic[msgType] = list;
        }
        list.Add(callback);
    }

    public void Remove(string msgType, Callback callback)
    {
        if (listenerDic != null && listenerDic.TryGetValue(msgType, out List<Callback>? list))
            list.Remove(callback); // the first equal entry only
    }

    public void Send(GameMsg msg)
    {
        Log.Debug($"msg: {msg.type}");
        if (listenerDic == null || !listenerDic.TryGetValue(msg.type, out List<Callback>? list))
            return;
        // The length is read once: listeners added during this send wait for the next one.
        int n = list.Count;
        for (int i = n - 1; i >= 0; i--)
        {
            // A listener that removed others below it could have shortened the list.
            if (i < list.Count)
                list[i](msg);
        }
    }

    /// <summary>Number of listeners of a type; -1 when the type was never subscribed.</summary>
    internal int ListenerCount(string msgType) =>
        listenerDic != null && listenerDic.TryGetValue(msgType, out List<Callback>? list) ? list.Count : -1;

    public void Destroy()
    {
        if (listenerDic == null)
            return;
        foreach (List<Callback> list in listenerDic.Values)
            list.Clear();
        listenerDic.Clear();
        listenerDic = null;
    }
}
