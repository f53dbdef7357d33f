using NearMiss.Platform.Core;

namespace NearMiss.Game.Services;

/// <summary>
/// Base for a persistent manager reached through <see cref="Instance"/>: the first use finds one in the loaded
/// scenes or makes one on a new persistent object named "[]".
/// </summary>
public abstract class Singleton<T> : Component where T : Component, new()
{
    private static T? _instance;
    private static Engine? s_engine;

    public static T Instance
    {
        get
        {
            var engine = Engine.Require;
            if (_instance != null && s_engine == engine && _instance.IsAlive) return _instance;
            s_engine = engine;
            _instance = FindObjectOfType<T>();
            if (_instance == null)
            {
                var go = new GameObject("[]");
                DontDestroyOnLoad(go);
                _instance = go.AddComponent<T>();
            }
            return _instance;
        }
        set
        {
            _instance = value;
            s_engine = Engine.Current;
        }
    }

    /// <summary>True when an instance exists without creating one.</summary>
    public static bool HasInstance => _instance != null && s_engine == Engine.Current && _instance.IsAlive;
}
