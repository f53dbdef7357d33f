namespace NearMiss.Platform.Core;

/// <summary>
/// Finds (or adds on first use) an engine's system of type T and remembers it for the current engine, so static
/// APIs (audio, tweens, web) reach their system without a search per call.
/// </summary>
internal static class EngineSystemCache<T> where T : class, IEngineSystem
{
    // one reference, so a reader never pairs one engine with another engine's system
    private sealed record Entry(Engine Engine, T System);
    private static volatile Entry? s_entry;

    /// <summary>The running engine's system, or null without an engine.</summary>
    public static T? Current(Func<Engine, T> create)
    {
        var e = Engine.Current;
        if (e == null) return null;
        var entry = s_entry;
        if (entry != null && ReferenceEquals(entry.Engine, e)) return entry.System;
        return For(e, create);
    }

    public static T For(Engine engine, Func<Engine, T> create)
    {
        var s = engine.GetSystem<T>();
        if (s == null) { s = create(engine); engine.AddSystem(s); }
        s_entry = new Entry(engine, s);
        return s;
    }

    /// <summary>Drops the remembered system when it shuts down.</summary>
    public static void Forget(T system)
    {
        var entry = s_entry;
        if (entry != null && ReferenceEquals(entry.System, system)) s_entry = null;
    }
}
