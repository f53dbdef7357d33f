using System.Collections.Concurrent;
using System.Reflection;

namespace NearMiss.Platform.Core;

/// <summary>Looks up methods by name for messages and invokes; one compiled delegate per (type, name), cached.</summary>
internal static class MessageCache
{
    private sealed class Entry
    {
        public Action<Component>? NoArg;
        public Action<Component, object?>? OneArg;
        public Type? ArgType;
    }

    private static readonly ConcurrentDictionary<(Type, string), Entry?> s_cache = new();

    private static Entry? Find(Type t, string name) => s_cache.GetOrAdd((t, name), key => Build(key.Item1, key.Item2));

    private static Entry? Build(Type t, string name)
    {
        const BindingFlags F = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
        MethodInfo? m0 = null, m1 = null;
        for (Type? c = t; c != null; c = c.BaseType)
        {
            // only the members of that name: a type's whole method list is a large array per level
            foreach (var member in c.GetMember(name, MemberTypes.Method, F | BindingFlags.DeclaredOnly))
            {
                if (member is not MethodInfo m || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) m0 ??= m;
                else if (ps.Length == 1) m1 ??= m;
            }
        }
        if (m0 == null && m1 == null) return null;
        // typed delegates over the methods (virtual calls stay virtual), wrapped once; far cheaper than compiling
        var e = new Entry();
        if (m0 != null)
        {
            var make = m0.ReturnType == typeof(void)
                ? s_noArg.MakeGenericMethod(t)
                : s_noArgResult.MakeGenericMethod(t, m0.ReturnType);
            e.NoArg = (Action<Component>)make.Invoke(null, new object[] { m0 })!;
        }
        if (m1 != null)
        {
            e.ArgType = m1.GetParameters()[0].ParameterType;
            var make = m1.ReturnType == typeof(void)
                ? s_oneArg.MakeGenericMethod(t, e.ArgType)
                : s_oneArgResult.MakeGenericMethod(t, e.ArgType, m1.ReturnType);
            e.OneArg = (Action<Component, object?>)make.Invoke(null, new object[] { m1 })!;
        }
        return e;
    }

    private static readonly MethodInfo s_noArg = typeof(MessageCache).GetMethod(nameof(NoArg), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_noArgResult = typeof(MessageCache).GetMethod(nameof(NoArgResult), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_oneArg = typeof(MessageCache).GetMethod(nameof(OneArg), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_oneArgResult = typeof(MessageCache).GetMethod(nameof(OneArgResult), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Action<Component> NoArg<T>(MethodInfo m) where T : Component
    {
        var f = m.CreateDelegate<Action<T>>();
        return c => f((T)c);
    }

    private static Action<Component> NoArgResult<T, TR>(MethodInfo m) where T : Component
    {
        var f = m.CreateDelegate<Func<T, TR>>();
        return c => f((T)c);
    }

    private static Action<Component, object?> OneArg<T, TA>(MethodInfo m) where T : Component
    {
        var f = m.CreateDelegate<Action<T, TA>>();
        return (c, a) => f((T)c, (TA)a!);
    }

    private static Action<Component, object?> OneArgResult<T, TA, TR>(MethodInfo m) where T : Component
    {
        var f = m.CreateDelegate<Func<T, TA, TR>>();
        return (c, a) => f((T)c, (TA)a!);
    }

    /// <summary>Looks the method up now, so the first message of that name to the type costs no reflection later.</summary>
    public static void Prepare(Component c, string name) => _ = Find(c.GetType(), name);

    /// <summary>Calls the named method on the component if its type has one; a missing method is ignored.</summary>
    public static bool Send(Component c, string name, object? value)
    {
        var e = Find(c.GetType(), name);
        if (e == null) return false;
        if (value != null && e.OneArg != null && e.ArgType!.IsInstanceOfType(value)) e.OneArg(c, value);
        else if (e.NoArg != null) e.NoArg(c);
        else if (e.OneArg != null && (value == null ? !e.ArgType!.IsValueType : e.ArgType!.IsInstanceOfType(value))) e.OneArg(c, value);
        else return false;
        return true;
    }

    /// <summary>An argument-less method of the component as a delegate (for name-based invokes).</summary>
    public static Action Bind(Component c, string name)
    {
        var e = Find(c.GetType(), name);
        if (e?.NoArg == null) throw new ArgumentException($"{c.GetType().Name} has no method {name}()", nameof(name));
        var f = e.NoArg;
        return () => f(c);
    }
}
