using System.Globalization;
using System.Reflection;

namespace RollHome.Engine;

/// <summary>
/// A call an event makes, bound in a content file: a method of a component (public, with no parameter or one
/// parameter that <see cref="argument"/> is converted to: a number, a flag, a text or an enum member).
/// </summary>
[Serializable]
public sealed class EventCall
{
    public Component? target;
    public string method = "";
    public string argument = "";

    [NonSerialized] private MethodInfo? bound;
    [NonSerialized] private object?[]? args;

    internal void Invoke()
    {
        if (target == null || !target)
            return; // its object is gone: nothing to call
        if (bound == null && !Bind())
            return;
        bound!.Invoke(target, args);
    }

    private bool Bind()
    {
        Type t = target!.GetType();
        foreach (MethodInfo m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != method)
                continue;
            ParameterInfo[] ps = m.GetParameters();
            if (ps.Length == 0 && argument.Length == 0)
            {
                (bound, args) = (m, []);
                return true;
            }
            if (ps.Length == 1 && TryConvert(argument, ps[0].ParameterType, out object? value))
            {
                (bound, args) = (m, [value]);
                return true;
            }
        }
        Log.Error($"event call: {t.Name} on '{target.name}' has no public method {method}({(argument.Length > 0 ? argument : "")}) to call");
        target = null; // said once
        return false;
    }

    private static bool TryConvert(string text, Type type, out object? value)
    {
        value = null;
        var inv = CultureInfo.InvariantCulture;
        if (type == typeof(string)) { value = text; return true; }
        if (type == typeof(int) && int.TryParse(text, NumberStyles.Integer, inv, out int i)) { value = i; return true; }
        if (type == typeof(float) && float.TryParse(text, NumberStyles.Float, inv, out float f)) { value = f; return true; }
        if (type == typeof(bool) && bool.TryParse(text, out bool b)) { value = b; return true; }
        if (type.IsEnum && Enum.TryParse(type, text, false, out object? e)) { value = e; return true; }
        return false;
    }
}

/// <summary>
/// An event with any number of handlers: calls bound in content files (<see cref="calls"/>) and handlers added
/// by code (<see cref="AddListener"/>). A handler that throws is logged and the others still run.
/// </summary>
[Serializable]
public sealed class UIEvent
{
    public List<EventCall> calls = new();

    [NonSerialized] private List<Action>? listeners;

    public void AddListener(Action handler) => (listeners ??= new()).Add(handler);

    public void RemoveListener(Action handler) => listeners?.Remove(handler);

    public void RemoveAllListeners() => listeners?.Clear();

    public int listenerCount => calls.Count + (listeners?.Count ?? 0);

    public void Invoke()
    {
        foreach (EventCall c in calls.ToArray())
            Run(() => c.Invoke(), c.method);
        if (listeners == null)
            return;
        foreach (Action a in listeners.ToArray())
            Run(a, a.Method.Name);
    }

    private static void Run(Action a, string what)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            Exception inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
            Log.Error($"event handler {what} failed: {inner.GetType().Name}: {inner.Message}\n{inner.StackTrace}");
        }
    }
}
