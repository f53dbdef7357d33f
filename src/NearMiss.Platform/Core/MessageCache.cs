using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace NearMiss.Platform.Core;

/// <summary>
/// Looks up methods by name for messages and invokes; one delegate per (type, name), cached. Where code can be
/// made at run time the delegate is a typed one over the method; in a natively compiled program (which cannot make
/// generic instances it was not built with) it calls the method through a reflection invoker.
/// </summary>
internal static class MessageCache
{
    private sealed class Entry
    {
        public Action<Component>? NoArg;
        public Action<Component, object?>? OneArg;
        public Type? ArgType;
    }

    private static readonly ConcurrentDictionary<(Type, string), Entry?> s_cache = new();

    private static Entry? Find([DynamicallyAccessedMembers(Component.Hooks)] Type t, string name) =>
        s_cache.TryGetValue((t, name), out var known) ? known : s_cache.GetOrAdd((t, name), Build(t, name));

    private static Entry? Build([DynamicallyAccessedMembers(Component.Hooks)] Type t, string name, bool invoker = false)
    {
        const BindingFlags F = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        MethodInfo? m0 = null, m1 = null;
        for (Type? c = t; c != null; c = ComponentTypeInfo.BaseOf(c))
        {
            foreach (var m in c.GetMethods(F))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) m0 ??= m;
                else if (ps.Length == 1) m1 ??= m;
            }
        }
        if (m0 == null && m1 == null) return null;
        if (invoker || !RuntimeFeature.IsDynamicCodeSupported) return Invokers(m0, m1);
        // typed delegates over the methods (virtual calls stay virtual), wrapped once; far cheaper than compiling
        var e = new Entry();
        if (m0 != null)
        {
            var make = m0.ReturnType == typeof(void)
                ? typeof(MessageCache).GetMethod(nameof(NoArg), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(t)
                : typeof(MessageCache).GetMethod(nameof(NoArgResult), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(t, m0.ReturnType);
            e.NoArg = (Action<Component>)make.Invoke(null, new object[] { m0 })!;
        }
        if (m1 != null)
        {
            e.ArgType = m1.GetParameters()[0].ParameterType;
            var make = m1.ReturnType == typeof(void)
                ? typeof(MessageCache).GetMethod(nameof(OneArg), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(t, e.ArgType)
                : typeof(MessageCache).GetMethod(nameof(OneArgResult), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(t, e.ArgType, m1.ReturnType);
            e.OneArg = (Action<Component, object?>)make.Invoke(null, new object[] { m1 })!;
        }
        return e;
    }

    // the invoker calls through the method's slot as a delegate would: an override in the instance's type runs
    private static Entry Invokers(MethodInfo? m0, MethodInfo? m1)
    {
        var e = new Entry();
        if (m0 != null)
        {
            var call = MethodInvoker.Create(m0);
            e.NoArg = c => { try { call.Invoke(c); } catch (TargetInvocationException x) when (x.InnerException != null) { Rethrow(x.InnerException); } };
        }
        if (m1 != null)
        {
            e.ArgType = m1.GetParameters()[0].ParameterType;
            var call = MethodInvoker.Create(m1);
            e.OneArg = (c, a) => { try { call.Invoke(c, a); } catch (TargetInvocationException x) when (x.InnerException != null) { Rethrow(x.InnerException); } };
        }
        return e;
    }

    // the method's own exception, as a delegate call would raise it
    private static void Rethrow(Exception inner) => System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(inner).Throw();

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
    public static bool Send(Component c, string name, object? value) => Dispatch(Find(c.GetType(), name), c, value);

    /// <summary>As <see cref="Send"/>, through a fresh entry of the chosen kind (the natively compiled program's invoker or the typed delegates).</summary>
    internal static bool SendUncached(Component c, string name, object? value, bool invoker) => Dispatch(Build(c.GetType(), name, invoker), c, value);

    private static bool Dispatch(Entry? e, Component c, object? value)
    {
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
