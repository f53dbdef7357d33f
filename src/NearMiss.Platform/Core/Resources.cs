using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace NearMiss.Platform.Core;

/// <summary>
/// Resources by path: objects registered in code (templates, meshes, clips) and settings data read from
/// <c>&lt;content&gt;/&lt;path&gt;.json</c>. A missing resource yields null and the next call tries again.
/// </summary>
public static class Resources
{
    private static readonly ConcurrentDictionary<string, object> s_registered = new();
    private static readonly ConcurrentDictionary<string, Func<object>> s_factories = new();
    private static string s_contentDir = DefaultContentDirectory();

    public static readonly JsonSerializerOptions JsonOptions = NewJsonOptions();

    // enums as names, and any type read by reflection where the runtime has it; a trimmed or natively compiled
    // program turns the serializer's reflection switch off (the branch is left out) and reads through the generated
    // metadata only, which writes enums as names itself
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "only while the serializer's reflection switch is on")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "only while the serializer's reflection switch is on")]
    private static JsonSerializerOptions NewJsonOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
            WriteIndented = true,
        };
        if (JsonSerializer.IsReflectionEnabledByDefault)
        {
            options.Converters.Add(new JsonStringEnumConverter());
            options.TypeInfoResolver = new DefaultJsonTypeInfoResolver();
        }
        return options;
    }

    public static string ContentDirectory => s_contentDir;

    /// <summary>
    /// Puts compile-time serializer metadata (a generated context) ahead of reflection for the data files; types it
    /// does not know are still read by reflection where the runtime has it. Only before the first read: later the
    /// options are fixed.
    /// </summary>
    public static void UseJsonMetadata(IJsonTypeInfoResolver resolver)
    {
        if (JsonOptions.IsReadOnly) return;
        JsonOptions.TypeInfoResolver = JsonOptions.TypeInfoResolver == null ? resolver : JsonTypeInfoResolver.Combine(resolver, JsonOptions.TypeInfoResolver);
    }

    public static string DefaultContentDirectory() => Path.Combine(AppContext.BaseDirectory, "Content");

    internal static void Reset(string? contentDir)
    {
        s_contentDir = string.IsNullOrEmpty(contentDir) ? DefaultContentDirectory() : contentDir;
        s_prefetched.Clear();
    }

    private static readonly ConcurrentDictionary<string, Task<object?>> s_prefetched = new();

    /// <summary>
    /// Starts reading the JSON data at <paramref name="path"/> on a worker thread, so the first <see cref="Load{T}"/>
    /// of it (which takes the result, waiting if need be) finds it read. The resources the data names are looked up on
    /// the worker, at once: only for data whose named resources are registered already and safe to make off the main
    /// loop.
    /// </summary>
    public static void Prefetch<T>(string path) where T : class
    {
        if (s_registered.ContainsKey(path) || s_factories.ContainsKey(path)) return;
        s_prefetched.TryAdd(path, Task.Run(object? () => ReadJson<T>(path)));
    }

    /// <summary>Registers an object under a path (replacing an earlier one).</summary>
    public static void Register(string path, object value) => s_registered[path] = value;
    /// <summary>Registers a factory run on first load of the path; its result is kept.</summary>
    public static void RegisterFactory(string path, Func<object> factory) => s_factories[path] = factory;

    /// <summary>The registered object or the JSON data at <paramref name="path"/>, or null (logged).</summary>
    public static T? Load<T>(string path) where T : class
    {
        if (s_registered.TryGetValue(path, out var o)) return o as T;
        if (s_factories.TryGetValue(path, out var f))
        {
            try
            {
                var sample = Profiler.Begin();
                var made = f();
                s_registered[path] = made;
                if (sample.Ticks != 0) Profiler.End(Profiler.Section("Resource build " + path), sample);
                return made as T;
            }
            catch (Exception e) { Log.Error($"resource {path} failed to build: {e.Message}"); return null; }
        }
        var read = Profiler.Begin();
        T? value = s_prefetched.TryRemove(path, out var early) && early.GetAwaiter().GetResult() is T ready ? ready : ReadJson<T>(path);
        if (read.Ticks != 0) Profiler.End(Profiler.Section("Resource read " + path), read);
        return value;
    }

    private static T? ReadJson<T>(string path) where T : class
    {
        string file = Path.Combine(s_contentDir, path.Replace('/', Path.DirectorySeparatorChar) + ".json");
        if (!File.Exists(file)) { Log.Warning($"resource not found: {path}"); return null; }
        try
        {
            var value = JsonSerializer.Deserialize(File.ReadAllText(file), (JsonTypeInfo<T>)JsonOptions.GetTypeInfo(typeof(T)));
            if (value == null) { Log.Warning($"resource {path} is empty"); return null; }
            return value;
        }
        catch (Exception e)
        {
            Log.Error($"resource {path} could not be read: {e.Message}");
            return null;
        }
    }

    public static bool Exists(string path) =>
        s_registered.ContainsKey(path) || s_factories.ContainsKey(path) ||
        File.Exists(Path.Combine(s_contentDir, path.Replace('/', Path.DirectorySeparatorChar) + ".json"));
}
