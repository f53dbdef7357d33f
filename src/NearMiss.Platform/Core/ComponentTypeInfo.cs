using System.Collections.Concurrent;
using System.Reflection;

namespace NearMiss.Platform.Core;

/// <summary>Which lifecycle hooks a component type overrides; computed once per type.</summary>
internal sealed class ComponentTypeInfo
{
    public bool HasUpdate, HasFixedUpdate, HasLateUpdate, HasStart, HasGui;
    public bool HasCollision, HasTrigger, HasPause, HasQuit;
    /// <summary>Profiler sections of the type's Update, FixedUpdate and LateUpdate, made when first profiled.</summary>
    public int[]? ProfileSections;
    private int _startSection = -1, _enableSection = -1, _enabledNoticeSection = -1;

    /// <summary>The profiler section of the type's OnEnable, or of the systems' notices of it, made when first profiled.</summary>
    public int ProfileEnableSection(Component c, bool notice)
    {
        if (notice) return _enabledNoticeSection >= 0 ? _enabledNoticeSection : _enabledNoticeSection = Profiler.Section("OnEnable notices " + c.GetType().Name);
        return _enableSection >= 0 ? _enableSection : _enableSection = Profiler.Section("OnEnable " + c.GetType().Name);
    }

    /// <summary>The profiler section of the type's Start, made when first profiled.</summary>
    public int ProfileStartSection(Component c) => _startSection >= 0 ? _startSection : _startSection = Profiler.Section("Start " + c.GetType().Name);

    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> s_cache = new();

    public static ComponentTypeInfo Get(Type t) => s_cache.GetOrAdd(t, Build);

    private static ComponentTypeInfo Build(Type t)
    {
        bool O(string name) => Overrides(t, name);
        return new ComponentTypeInfo
        {
            HasUpdate = O("Update"),
            HasFixedUpdate = O("FixedUpdate"),
            HasLateUpdate = O("LateUpdate"),
            HasStart = O("Start"),
            HasGui = O("OnGUI"),
            HasCollision = O("OnCollisionEnter") || O("OnCollisionStay") || O("OnCollisionExit"),
            HasTrigger = O("OnTriggerEnter") || O("OnTriggerStay") || O("OnTriggerExit"),
            HasPause = O("OnApplicationPause"),
            HasQuit = O("OnApplicationQuit"),
        };
    }

    private static bool Overrides(Type t, string name)
    {
        for (Type? c = t; c != null && c != typeof(Component); c = c.BaseType)
        {
            foreach (var m in c.GetMethods(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component))
                    return true;
        }
        return false;
    }
}
