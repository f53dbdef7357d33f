namespace NearMiss.Platform;

/// <summary>
/// Finds (or adds on first use) an engine's system of type T and remembers it for the current engine, so static
/// APIs (audio, tweens, web) reach their system without a search per call.
/// </summary>
internal static class EngineSystemCache<T> where T : class, IEngineSystem
{
    private static Engine? s_engine;
    private static T? s_system;

    /// <summary>The running engine's system, or null without an engine.</summary>
    public static T? Current(Func<Engine, T> create)
    {
        var e = Engine.Current;
        if (e == null) return null;
        if (ReferenceEquals(s_engine, e) && s_system != null) return s_system;
        return For(e, create);
    }

    public static T For(Engine engine, Func<Engine, T> create)
    {
        var s = engine.GetSystem<T>();
        if (s == null) { s = create(engine); engine.AddSystem(s); }
        s_engine = engine;
        s_system = s;
        return s;
    }

    /// <summary>Drops the remembered system when it shuts down.</summary>
    public static void Forget(T system)
    {
        if (ReferenceEquals(s_system, system)) { s_system = null; s_engine = null; }
    }
}
