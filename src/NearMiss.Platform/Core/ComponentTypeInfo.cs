using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace NearMiss.Platform.Core;

/// <summary>Which lifecycle hooks a component type overrides; computed once per type.</summary>
internal sealed class ComponentTypeInfo
{
    public bool HasUpdate, HasFixedUpdate, HasLateUpdate, HasStart, HasGui;
    public bool HasCollision, HasTrigger, HasPause, HasQuit;
    /// <summary>Update and LateUpdate only make the picture (<see cref="PictureOnlyAttribute"/>).</summary>
    public bool PictureOnly;
    /// <summary>Profiler sections of the type's Update, FixedUpdate, LateUpdate, Start, OnEnable, enable notices and Awake.</summary>
    public int[]? ProfileSections;
    private Type? _type;

    /// <summary>
    /// Registers the type's profiler sections: when its first component is made while profiling (at load), so a
    /// section's first use mid-run allocates nothing inside the sections being measured.
    /// </summary>
    public int[] EnsureProfileSections()
    {
        if (ProfileSections != null) return ProfileSections;
        string n = _type?.Name ?? "?";
        return ProfileSections = [Profiler.Section("Update " + n), Profiler.Section("FixedUpdate " + n), Profiler.Section("LateUpdate " + n),
            Profiler.Section("Start " + n), Profiler.Section("OnEnable " + n), Profiler.Section("OnEnable notices " + n), Profiler.Section("Awake " + n)];
    }

    /// <summary>The profiler section of the type's OnEnable, or of the systems' notices of it.</summary>
    public int ProfileEnableSection(bool notice) => EnsureProfileSections()[notice ? 5 : 4];

    /// <summary>The profiler section of the type's Awake.</summary>
    public int ProfileAwakeSection() => EnsureProfileSections()[6];

    /// <summary>The profiler section of the type's Start.</summary>
    public int ProfileStartSection() => EnsureProfileSections()[3];

    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> s_cache = new();

    public static ComponentTypeInfo Get([DynamicallyAccessedMembers(Component.Hooks)] Type t)
    {
        if (s_cache.TryGetValue(t, out var known)) return known;
        return s_cache.GetOrAdd(t, Build(t));
    }

    private static ComponentTypeInfo Build([DynamicallyAccessedMembers(Component.Hooks)] Type t)
    {
        bool O(string name) => Overrides(t, name);
        var info = new ComponentTypeInfo
        {
            _type = t,
            HasUpdate = O("Update"),
            HasFixedUpdate = O("FixedUpdate"),
            HasLateUpdate = O("LateUpdate"),
            HasStart = O("Start"),
            HasGui = O("OnGUI"),
            HasCollision = O("OnCollisionEnter") || O("OnCollisionStay") || O("OnCollisionExit"),
            HasTrigger = O("OnTriggerEnter") || O("OnTriggerStay") || O("OnTriggerExit"),
            HasPause = O("OnApplicationPause"),
            HasQuit = O("OnApplicationQuit"),
            PictureOnly = t.IsDefined(typeof(PictureOnlyAttribute), true),
        };
        if (Profiler.Enabled) info.EnsureProfileSections();
        return info;
    }

    /// <summary>
    /// The base type, with the members every component type keeps. The trimmer carries only the public ones across
    /// <see cref="Type.BaseType"/>; the type-level annotation on <see cref="Component"/> keeps the others on every
    /// component type too, and the walks stop at <see cref="Component"/> or go past it only to <see cref="object"/>.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = "every Component type keeps its methods (type-level annotation)")]
    [return: DynamicallyAccessedMembers(Component.Hooks)]
    internal static Type? BaseOf([DynamicallyAccessedMembers(Component.Hooks)] Type t) => t.BaseType;

    private static bool Overrides([DynamicallyAccessedMembers(Component.Hooks)] Type t, string name)
    {
        for (Type? c = t; c != null && c != typeof(Component); c = BaseOf(c))
        {
            foreach (var m in c.GetMethods(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component))
                    return true;
        }
        return false;
    }
}
