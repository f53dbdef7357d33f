using NearMiss.Platform.Core;

namespace NearMiss.Game.Shared;

/// <summary>
/// Lookup of the process-wide managers. An instance counts only while it is alive in the running engine, so a
/// manager left over from an earlier engine (tests start a fresh one each) is never handed out.
/// </summary>
internal static class PersistentManager
{
    /// <summary>The instance when it is alive in the running engine; null otherwise.</summary>
    public static T? Live<T>(T? instance, Engine? owner) where T : Component =>
        instance != null && instance.IsAlive && owner != null && ReferenceEquals(owner, Engine.Current) ? instance : null;

    /// <summary>
    /// Awake of a one-per-process manager: a second copy destroys its own object and returns false; otherwise
    /// <paramref name="self"/> becomes the instance and survives scene loads.
    /// </summary>
    public static bool Claim<T>(T self, ref T? instance, ref Engine? owner) where T : Component
    {
        if (Live(instance, owner) is { } other && other != self)
        {
            GameObject.Destroy(self.gameObject);
            return false;
        }
        instance = self;
        owner = Engine.Current;
        GameObject.DontDestroyOnLoad(self.gameObject);
        return true;
    }

    /// <summary>OnDestroy of a manager: forgets it when it is the instance.</summary>
    public static void Release<T>(T self, ref T? instance, ref Engine? owner) where T : Component
    {
        if (instance == self) { instance = null; owner = null; }
    }

    /// <summary>Makes a new persistent object holding a <typeparamref name="T"/>; its Awake registers it.</summary>
    public static T Create<T>(string objectName) where T : Component, new()
    {
        var go = new GameObject(objectName);
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<T>();
    }
}
