using System.Reflection;

namespace RollHome.Engine;

/// <summary>Finds and calls the method an animation event names on one component, remembering per type what it found.</summary>
internal static class AnimationEventCall
{
    private static readonly Dictionary<(Type, string), MethodInfo[]> cache = new();
    private static readonly Type[] ARGUMENT_TYPES = [typeof(string), typeof(int), typeof(float), typeof(AnimationEvent)];

    /// <summary>Calls the event's method on <paramref name="target"/>; false when it has none that fits. What the method
    /// throws is logged, so one broken handler does not stop the animation or the other handlers.</summary>
    public static bool Invoke(Component target, AnimationEvent e, AnimationClip clip)
    {
        MethodInfo? m = Pick(Candidates(target.GetType(), e.functionName), e);
        if (m == null)
            return false;
        ParameterInfo[] ps = m.GetParameters();
        object?[]? args = ps.Length == 0 ? null : [Argument(ps[0].ParameterType, e)];
        try
        {
            m.Invoke(target, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            Log.Error($"animation '{clip.name}': {target}.{e.functionName} failed: {ex.InnerException.GetType().Name}: {ex.InnerException.Message}\n{ex.InnerException.StackTrace}");
        }
        return true;
    }

    private static MethodInfo[] Candidates(Type type, string name)
    {
        lock (cache)
        {
            if (!cache.TryGetValue((type, name), out MethodInfo[]? found))
            {
                found = type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
                    .Where(m => m.Name == name && !m.IsGenericMethodDefinition && Fits(m))
                    .ToArray();
                cache[(type, name)] = found;
            }
            return found;
        }
    }

    private static bool Fits(MethodInfo m)
    {
        ParameterInfo[] ps = m.GetParameters();
        return ps.Length == 0 || (ps.Length == 1 && Array.IndexOf(ARGUMENT_TYPES, ps[0].ParameterType) >= 0);
    }

    /// <summary>With overloads, the one taking the argument the event sets wins, then the one taking nothing.</summary>
    private static MethodInfo? Pick(MethodInfo[] candidates, AnimationEvent e)
    {
        if (candidates.Length <= 1)
            return candidates.Length == 0 ? null : candidates[0];
        Type? wanted = e.stringParameter.Length > 0 ? typeof(string)
            : e.floatParameter != 0 ? typeof(float)
            : e.intParameter != 0 ? typeof(int)
            : null;
        MethodInfo? none = null;
        foreach (MethodInfo m in candidates)
        {
            ParameterInfo[] ps = m.GetParameters();
            if (ps.Length == 0)
                none = m;
            else if (ps[0].ParameterType == wanted)
                return m;
        }
        return none ?? candidates[0];
    }

    private static object Argument(Type type, AnimationEvent e) =>
        type == typeof(string) ? e.stringParameter
        : type == typeof(int) ? e.intParameter
        : type == typeof(float) ? e.floatParameter
        : e;
}
