using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace NearMiss.Platform;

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
            foreach (var m in c.GetMethods(F | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) m0 ??= m;
                else if (ps.Length == 1) m1 ??= m;
            }
        }
        if (m0 == null && m1 == null) return null;
        var e = new Entry();
        var comp = Expression.Parameter(typeof(Component), "c");
        if (m0 != null)
            e.NoArg = Expression.Lambda<Action<Component>>(Expression.Call(Expression.Convert(comp, t), m0), comp).Compile();
        if (m1 != null)
        {
            var arg = Expression.Parameter(typeof(object), "a");
            e.ArgType = m1.GetParameters()[0].ParameterType;
            e.OneArg = Expression.Lambda<Action<Component, object?>>(
                Expression.Call(Expression.Convert(comp, t), m1, Expression.Convert(arg, e.ArgType)), comp, arg).Compile();
        }
        return e;
    }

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
