using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace RollHome.Engine;

/// <summary>The contact notifications a component can take, each a method of that name on the component.</summary>
internal enum ContactMessage
{
    CollisionEnter,
    CollisionExit,
    TriggerEnter,
    TriggerExit,
}

internal static class ContactMessageNames
{
    public static string MethodName(this ContactMessage kind) => kind switch
    {
        ContactMessage.CollisionEnter => "OnCollisionEnter2D",
        ContactMessage.CollisionExit => "OnCollisionExit2D",
        ContactMessage.TriggerEnter => "OnTriggerEnter2D",
        _ => "OnTriggerExit2D",
    };
}

/// <summary>
/// The contact handlers a component type defines, found once per type and kept as delegates. A handler is an
/// instance method of any access with the message's name, declared on the type or a base class, taking nothing
/// or the message's argument: a <see cref="Collision2D"/> for collisions, a collider for triggers. A trigger
/// handler whose parameter is a narrower collider type (say <see cref="Collider2D"/>) is only called for colliders
/// of that type.
/// </summary>
internal sealed class ContactHandlers
{
    private static readonly Dictionary<Type, ContactHandlers?> cache = new();

    private readonly Action<Component, Collision2D>? collisionEnter, collisionExit;
    private readonly Action<Component, Collider>? triggerEnter, triggerExit;

    private ContactHandlers(Type type)
    {
        collisionEnter = FindCollision(type, ContactMessage.CollisionEnter.MethodName());
        collisionExit = FindCollision(type, ContactMessage.CollisionExit.MethodName());
        triggerEnter = FindTrigger(type, ContactMessage.TriggerEnter.MethodName());
        triggerExit = FindTrigger(type, ContactMessage.TriggerExit.MethodName());
    }

    private bool Any => collisionEnter != null || collisionExit != null || triggerEnter != null || triggerExit != null;

    /// <summary>The handlers of a component type, or null when it has none.</summary>
    public static ContactHandlers? Of(Type type)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(type, out ContactHandlers? h))
            {
                h = new ContactHandlers(type);
                if (!h.Any)
                    h = null;
                cache[type] = h;
            }
            return h;
        }
    }

    public bool Has(ContactMessage kind) => kind switch
    {
        ContactMessage.CollisionEnter => collisionEnter != null,
        ContactMessage.CollisionExit => collisionExit != null,
        ContactMessage.TriggerEnter => triggerEnter != null,
        _ => triggerExit != null,
    };

    public void Call(ContactMessage kind, Component c, Collider? other, Collision2D? collision)
    {
        switch (kind)
        {
            case ContactMessage.CollisionEnter: collisionEnter!(c, collision!); break;
            case ContactMessage.CollisionExit: collisionExit!(c, collision!); break;
            case ContactMessage.TriggerEnter: triggerEnter!(c, other!); break;
            default: triggerExit!(c, other!); break;
        }
    }

    private static MethodInfo? Find(Type type, string name, Func<Type?, bool> takes)
    {
        for (Type? t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            foreach (MethodInfo m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.ReturnType != typeof(void))
                    continue;
                ParameterInfo[] ps = m.GetParameters();
                if (ps.Length == 0 && takes(null))
                    return m;
                if (ps.Length == 1 && !ps[0].ParameterType.IsByRef && takes(ps[0].ParameterType))
                    return m;
            }
        return null;
    }

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "the binders' shared code is compiled for classes (SharedBinders), and every type argument is a class")]
    private static Action<Component, Collision2D>? FindCollision(Type type, string name)
    {
        MethodInfo? m = Find(type, name, p => p == null || p == typeof(Collision2D));
        if (m == null)
            return null;
        MethodInfo bind = m.GetParameters().Length == 0
            ? typeof(ContactHandlers).GetMethod(nameof(BindNone), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(m.DeclaringType!, typeof(Collision2D))
            : typeof(ContactHandlers).GetMethod(nameof(BindOne), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(m.DeclaringType!, typeof(Collision2D), typeof(Collision2D));
        return (Action<Component, Collision2D>)bind.Invoke(null, [m])!;
    }

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "the binders' shared code is compiled for classes (SharedBinders), and every type argument is a class")]
    private static Action<Component, Collider>? FindTrigger(Type type, string name)
    {
        MethodInfo? m = Find(type, name, p => p == null || typeof(Collider).IsAssignableFrom(p));
        if (m == null)
            return null;
        ParameterInfo[] ps = m.GetParameters();
        MethodInfo bind = ps.Length == 0
            ? typeof(ContactHandlers).GetMethod(nameof(BindNone), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(m.DeclaringType!, typeof(Collider))
            : typeof(ContactHandlers).GetMethod(nameof(BindOne), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(m.DeclaringType!, typeof(Collider), ps[0].ParameterType);
        return (Action<Component, Collider>)bind.Invoke(null, [m])!;
    }

    /// <summary>
    /// Never called: it names one use of each binder, so a build compiled ahead of time holds their shared code,
    /// which every binding made above for a component type runs (all its type arguments are classes).
    /// </summary>
    private static void SharedBinders()
    {
        BindNone<Component, Collision2D>(null!);
        BindNone<Component, Collider>(null!);
        BindOne<Component, Collision2D, Collision2D>(null!);
        BindOne<Component, Collider, Collider>(null!);
    }

    private static Action<Component, TArg> BindNone<TComp, TArg>(MethodInfo m) where TComp : Component
    {
        var call = m.CreateDelegate<Action<TComp>>();
        return (c, _) => call((TComp)c);
    }

    private static Action<Component, TArg> BindOne<TComp, TArg, TParam>(MethodInfo m) where TComp : Component where TParam : TArg
    {
        var call = m.CreateDelegate<Action<TComp, TParam>>();
        return (c, arg) =>
        {
            if (arg is TParam p)
                call((TComp)c, p);
        };
    }
}
