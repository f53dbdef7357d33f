using System.Numerics;
using NearMiss.Game.Content.Cars;
using NearMiss.Game.Progression;
using NearMiss.Game.Shared;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Prefs;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.Timing;

namespace NearMiss.Game.Run.Replays;

/// <summary>
/// The personal best of the board being played, driving along as a see-through car: it follows the best run's
/// recorded track by the run's clock (both start with the same countdown) and fades once that run is over. It is
/// only a picture — no body, no collider, nothing the traffic or the scoring could meet — so a run with its ghost
/// plays, and replays, exactly as one without.
/// </summary>
public sealed class GhostCar : Component
{
    /// <summary>The preference that switches the ghost on (1, the default) or off (0).</summary>
    public const string PrefsKey = "Ghost";
    public const string ObjectName = "Ghost";
    public const float Opacity = 0.5f;
    /// <summary>Seconds the ghost stays where its run ended before it fades.</summary>
    public const float LingerSeconds = 2f;
    public const float FadeSeconds = 0.8f;

    /// <summary>Whether the ghost shows in this process: the stored choice, unless the command line set it.</summary>
    public static bool Enabled
    {
        get => s_override ?? Preferences.GetInt(PrefsKey, 1) != 0;
        set { s_override = null; Preferences.SetInt(PrefsKey, value ? 1 : 0); }
    }
    private static bool? s_override;

    /// <summary>The command line's <c>--ghost on|off</c> for this process (null: the stored choice).</summary>
    public static void Override(bool? on) => s_override = on;

    public GhostSample[] samples = [];
    public string board = "";
    public float bestScore;
    private int _at;
    private Material[] _materials = [];
    private Color[] _colors = [];
    private float _shown = -1f;

    /// <summary>The board's best run, or null when it has none worth showing (no track, a try, the ghost switched off).</summary>
    public static GhostCar? ForRun(PlayMode playMode, Mode mode, int levelFromOne)
    {
        if (!Enabled || playMode is not (PlayMode.ENDLESS or PlayMode.CAMPAIGN)) return null;
        string board = playMode == PlayMode.CAMPAIGN ? "level-" + levelFromOne.ToString(System.Globalization.CultureInfo.InvariantCulture) : mode.ToString();
        var path = ReplayStore.ForEngine(Engine.Current)?.BestOf(board);
        if (path == null) return null;
        var best = Replay.Load(path, out string why);
        if (best == null) { Log.Warning("ghost: the best " + board + " replay cannot be read: " + why); return null; }
        if (best.ghost.Count < 2) return null;
        Log.Info("ghost: the best " + board + " run (" + (best.header.run?.score ?? 0f).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " points) drives along");
        return Spawn(best, board);
    }

    /// <summary>A ghost of <paramref name="best"/>'s car along its track.</summary>
    public static GhostCar Spawn(Replay best, string board)
    {
        var h = best.header;
        var root = new GameObject(ObjectName);
        var model = h.mode == nameof(Mode.Bomb) ? CarModelLibrary.BuildBombCar(root.transform) : CarModelLibrary.Build(h.car, root.transform);
        var ghost = root.AddComponent<GhostCar>();
        ghost.samples = [.. best.ghost];
        ghost.board = board;
        ghost.bestScore = h.run?.score ?? 0f;
        Color? paint = h.mods.TryGetValue(h.carName + ModApplier.BodyColorKey, out var text) && PlayerProfile.TryParseHtmlColor("#" + text, out var c) ? c : null;
        ghost.SeeThrough(model, paint);
        root.transform.SetPositionAndRotation(ghost.samples[0].position, ghost.samples[0].rotation);
        return ghost;
    }

    // every material of the model becomes its own see-through copy, paler than the car it stands for
    private void SeeThrough(CarModel model, Color? paint)
    {
        var renderers = model.root.GetComponentsInChildren<MeshRenderer>(true);
        var mats = new List<Material>();
        var colors = new List<Color>();
        foreach (var r in renderers)
        {
            var own = r.materials;
            for (int i = 0; i < own.Length; i++)
            {
                var m = own[i].Clone();
                var baseColor = r == model.bodyRenderer && i == model.materialIndex && paint is { } p ? p : m.color;
                var pale = Color.Lerp(baseColor, new Color(0.82f, 0.95f, 1f, 1f), 0.6f);
                m.transparent = true;
                m.emission = new Color(pale.r * 0.7f, pale.g * 0.8f, pale.b * 0.9f, 1f);
                m.color = new Color(pale.r, pale.g, pale.b, Opacity);
                own[i] = m;
                mats.Add(m);
                colors.Add(m.color);
            }
            r.sharedMaterials = own;
        }
        _materials = [.. mats];
        _colors = [.. colors];
    }

    protected override void LateUpdate()
    {
        if (samples.Length == 0) return;
        float t = Time.timeSinceLevelLoad;
        // the track is in time order: walk on from the last place (back only after a restart of the clock)
        if (_at > 0 && samples[_at].time > t) _at = 0;
        while (_at + 1 < samples.Length && samples[_at + 1].time <= t) _at++;
        GhostSample a = samples[_at], b = _at + 1 < samples.Length ? samples[_at + 1] : a;
        float k = b.time > a.time ? Mathf.Clamp01((t - a.time) / (b.time - a.time)) : 0f;
        transform.SetPositionAndRotation(Vector3.Lerp(a.position, b.position, k), Quaternion.Slerp(a.rotation, b.rotation, k));

        float over = t - samples[^1].time - LingerSeconds;
        Fade(over <= 0f ? 1f : Mathf.Clamp01(1f - over / FadeSeconds));
    }

    private void Fade(float amount)
    {
        if (MathF.Abs(amount - _shown) < 0.01f) return;
        _shown = amount;
        for (int i = 0; i < _materials.Length; i++)
        {
            var c = _colors[i];
            _materials[i].color = new Color(c.r, c.g, c.b, c.a * amount);
        }
        if (amount <= 0f) gameObject.SetActive(false);
    }
}
