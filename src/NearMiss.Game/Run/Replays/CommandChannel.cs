using System.Globalization;
using NearMiss.Game.Progression;
using NearMiss.Game.Services.Cloud;
using NearMiss.Game.Shared;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Core;
using NearMiss.Platform.Input;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Timing;

namespace NearMiss.Game.Run.Replays;

/// <summary>
/// The one way the driver's commands and the run's choices (pause, camera, the revive offer, a key that cuts the look
/// at the wreck short) reach a race: live input passes through it and is written down frame by frame, or a replay's
/// recorded frames take its place. Every race scene has one, made when the scene is built; it hooks the engine's
/// frames (<see cref="IFrameScript"/>): a replay sets each frame's recorded length and time scale before the frame
/// runs, and pause and revive answers take effect at a frame's end, live or replayed alike. Main loop only.
/// </summary>
public sealed class CommandChannel : IFrameScript
{
    /// <summary>Seconds of game time between two keyframes and between two ghost samples.</summary>
    public const float KeyframeSeconds = 1f, GhostSeconds = 0.1f;
    private const int ReservedSeconds = 600;

    private readonly Engine _engine;
    private readonly Replay _replay;
    private ReplayFrame _current;
    private int _frame;
    private bool _recording;
    private bool _settled;
    private bool _ended;
    private float _nextKeyframe, _nextGhost;
    private int _nextKeyframeIndex;
    // asked for during the frame (or between frames): taken at the frame's end
    private bool _pendingPause;
    private DriverButtons _pendingAnswer;
    private PlayerHandler? _player;
    private CarController? _car;
    private TrafficPooling? _pool;

    /// <summary>True while a replay plays the frames; false for a live run.</summary>
    public bool IsPlayback { get; }
    /// <summary>The replay being recorded or played.</summary>
    public Replay Replay => _replay;
    /// <summary>Frames run so far in this race.</summary>
    public int Frame => _frame;
    /// <summary>A replay has played all its frames.</summary>
    public bool PlaybackDone => IsPlayback && _frame >= _replay.frameCount;
    /// <summary>Where the replay first parted from its recording, or null while it agrees.</summary>
    public ReplayParting? Parting { get; private set; }
    /// <summary>Raised once when a replay has played its last frame.</summary>
    public event Action<CommandChannel>? Finished;

    /// <summary>The channel of the running engine's race, or null outside one.</summary>
    public static CommandChannel? Active => Engine.Current?.FrameScript as CommandChannel;

    /// <summary>The latest recording this process finished (for "Watch replay"), or null.</summary>
    public static Replay? LastRecorded { get; private set; }
    /// <summary>Where <see cref="LastRecorded"/> was kept in the data folder, or null.</summary>
    public static string? LastRecordedPath { get; private set; }
    /// <summary>Besides the data folder, every finished recording is also written here (<c>--record FILE</c>); null for none.</summary>
    public static string? RecordPath { get; set; }

    private readonly PlayerHandler.PlayerDiedHandler _onDied;
    private bool _listening;

    private CommandChannel(Engine engine, Replay replay, bool playback, bool recording)
    {
        _engine = engine;
        _replay = replay;
        _onDied = p => { if (p == _player && _replay.header.endedAt < 0) _replay.header.endedAt = Time.timeSinceLevelLoad; };
        IsPlayback = playback;
        _recording = recording;
    }

    /// <summary>
    /// A race scene is being built: a replay waiting to be played takes over its frames, else live input does (and
    /// is recorded, except in a try). Called first thing in the race scene's build, before any of its objects exist.
    /// </summary>
    public static CommandChannel BeginRace(string sceneName)
    {
        var engine = Engine.Require;
        Active?.EndRace();
        CommandChannel channel;
        var queued = ReplayPlayback.TakeQueued(engine);
        if (queued != null)
        {
            channel = new CommandChannel(engine, queued, playback: true, recording: false);
            var h = queued.header;
            if (Replay.TryParseState(h.seed, out ulong g0, out ulong g1)) Rng.Gameplay.SetState(g0, g1);
            if (Replay.TryParseState(h.cosmeticSeed, out ulong c0, out ulong c1)) Rng.Cosmetic.SetState(c0, c1);
            ReplayPlayback.Began(channel);
        }
        else
        {
            var replay = new Replay();
            // room for ten minutes at 60 frames a second (~1 MB, made with the scene), so a long run's recording does
            // not grow mid-run; a longer one grows as it needs
            replay.Reserve(60 * ReservedSeconds);
            replay.keyframes.EnsureCapacity((int)(ReservedSeconds / KeyframeSeconds) + 1);
            replay.ghost.EnsureCapacity((int)(ReservedSeconds / GhostSeconds) + 1);
            var gm = GameManager.Instance;
            bool record = gm.playMode is PlayMode.ENDLESS or PlayMode.CAMPAIGN;
            channel = new CommandChannel(engine, replay, playback: false, recording: record);
            if (record) channel.DescribeRun(sceneName, gm.playMode);
        }
        engine.FrameScript = channel;
        return channel;
    }

    private void DescribeRun(string sceneName, PlayMode playMode)
    {
        var h = _replay.header;
        Rng.Gameplay.GetState(out ulong g0, out ulong g1);
        Rng.Cosmetic.GetState(out ulong c0, out ulong c1);
        h.seed = Replay.StateText(g0, g1);
        h.cosmeticSeed = Replay.StateText(c0, c1);
        h.simulation = SimulationVersion.Current;
        h.recordedAt = WallClock.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
        h.scene = sceneName;
        h.playMode = playMode.ToString();
        var profile = ProfileManager.MyProfile;
        int modeIndex = profile.GetInt(GamePlayHandler.SelectedModeIndexKey, 0);
        h.mode = ((Mode)Math.Clamp(modeIndex, 0, 3)).ToString();
        h.level = playMode == PlayMode.CAMPAIGN ? profile.selectedLevel + 1 : 0;
        h.car = profile.GetInt(GamePlayHandler.SelectedPlayerCarIndexKey, 0);
        h.levelPassed = profile.level;
        h.cash = profile.cash;
        h.camera = ViewName(CarCamera.StartView);
    }

    /// <summary>The run controller spawned the player's car: it is the car whose commands are recorded or replayed.</summary>
    public void SetPlayer(PlayerHandler? player, CarController? car, Mode mode)
    {
        _player = player;
        _car = car;
        if (IsPlayback || !_recording || car == null) return;
        if (!_listening) { PlayerHandler.OnPlayerDied += _onDied; _listening = true; }
        var h = _replay.header;
        h.mode = mode.ToString();
        h.carName = car.name;
        h.mods.Clear();
        var profile = ProfileManager.MyProfile;
        foreach (var suffix in ModSuffixes)
        {
            string key = car.name + suffix;
            if (profile.HasKey(key)) h.mods[key] = profile.GetString(key, "");
        }
    }

    /// <summary>The garage's per-car keys that change the car (<see cref="ModApplier"/>).</summary>
    public static readonly string[] ModSuffixes =
    [
        ModApplier.SpeedLevelKey, ModApplier.HandlingLevelKey, ModApplier.BrakeLevelKey, ModApplier.BodyColorKey,
        ModApplier.SirenKey, ModApplier.SirenAttachedKey, ModApplier.NOSKey, ModApplier.TurboKey, ModApplier.SelectedWheelKey,
    ];

    // ---------------- what the run asks ----------------

    /// <summary>The command that reaches <paramref name="car"/> this frame: through the race's channel, or read from the driver outside a race.</summary>
    public static DriverCommand Take(CarController car) => Active is { } channel ? channel.CarCommand(car) : car.ReadDriverCommand();

    /// <summary>This frame's command for <paramref name="car"/>: the recorded one in a replay, else read from the driver now.</summary>
    public DriverCommand CarCommand(CarController car)
    {
        if (car != _car) return car.ReadDriverCommand();
        if (IsPlayback) return Recorded.command;
        var c = car.ReadDriverCommand();
        var keep = _current.command.buttons & ~DriverButtons.CarButtons;
        _current.command = c;
        _current.command.buttons = (c.buttons & DriverButtons.CarButtons) | keep;
        return c;
    }

    /// <summary>Whether the camera goes to its next view this frame (<paramref name="live"/>: the driver asked for it).</summary>
    public bool Camera(bool live) => Ask(DriverButtons.Camera, live);

    /// <summary>Whether a key went down this frame.</summary>
    public bool AnyKey() => Ask(DriverButtons.AnyKey, !IsPlayback && Input.anyKeyDown);

    /// <summary>Whether the pending game-over request offers a revive (<paramref name="live"/>: one may be offered now).</summary>
    public bool ReviveOffered(bool live)
    {
        if (IsPlayback) return Recorded.command.Has(DriverButtons.ReviveOffered);
        _current.command.buttons |= DriverButtons.ReviveAsked | (live ? DriverButtons.ReviveOffered : 0);
        return live;
    }

    /// <summary>Pause or resume at the end of this frame (a second request in the same frame takes the first back).</summary>
    public void RequestPause()
    {
        if (!IsPlayback) _pendingPause = !_pendingPause;
    }

    /// <summary>The revive offer's answer (<see cref="DriverButtons.ReviveVideo"/>, <see cref="DriverButtons.ReviveCash"/> or <see cref="DriverButtons.ReviveDecline"/>), taken at the end of this frame.</summary>
    public void AnswerRevive(DriverButtons answer)
    {
        if (!IsPlayback) _pendingAnswer = answer & Answers;
    }

    private const DriverButtons Answers = DriverButtons.ReviveVideo | DriverButtons.ReviveCash | DriverButtons.ReviveDecline;

    /// <summary>The run's figures are final (the results panel paid them): the recording ends with this frame.</summary>
    public void RunSettled() => _settled = true;

    private bool Ask(DriverButtons bit, bool live)
    {
        if (IsPlayback) return Recorded.command.Has(bit);
        if (live) _current.command.buttons |= bit;
        return live;
    }

    private ref ReplayFrame Recorded
    {
        get
        {
            if (_frame < _replay.frameCount) return ref _replay.frames[_frame];
            _none = default;
            return ref _none;
        }
    }
    private ReplayFrame _none;

    // ---------------- frames ----------------

    float IFrameScript.FrameTime(float measured) => IsPlayback && _frame < _replay.frameCount ? _replay.frames[_frame].frameTime : measured;

    void IFrameScript.FrameStarting()
    {
        _current = default;
        if (IsPlayback && _frame < _replay.frameCount) Time.timeScale = _replay.frames[_frame].timeScale;
    }

    void IFrameScript.FrameEnded()
    {
        if (_ended) return;
        if (IsPlayback)
        {
            if (_frame >= _replay.frameCount) return;
            var recorded = _replay.frames[_frame];
            ApplyAtFrameEnd(recorded.command.buttons);
            ushort sum = Checksum();
            if (sum != recorded.checksum && Parting == null)
                Parting = ReplayParting.At(_frame, Time.timeSinceLevelLoad, recorded.checksum, sum);
            // the recording's next keyframe: past a parting it shows how far apart the two runs are
            while (_nextKeyframeIndex < _replay.keyframes.Count && _replay.keyframes[_nextKeyframeIndex].frame < _frame) _nextKeyframeIndex++;
            if (_nextKeyframeIndex < _replay.keyframes.Count && _replay.keyframes[_nextKeyframeIndex].frame == _frame)
            {
                if (Parting != null && Parting.recorded == null)
                {
                    Parting.recorded = _replay.keyframes[_nextKeyframeIndex];
                    Parting.replayed = Keyframe(_frame);
                }
                _nextKeyframeIndex++;
            }
            _frame++;
            if (_frame == _replay.frameCount)
            {
                Log.Info("replay: played its " + _frame.ToString(CultureInfo.InvariantCulture) + " frames"
                    + (Parting != null ? "; it parted from its recording at frame " + Parting.frame.ToString(CultureInfo.InvariantCulture) : ", each as recorded"));
                Finished?.Invoke(this);
            }
            return;
        }

        if (_pendingPause) _current.command.buttons |= DriverButtons.Pause;
        _current.command.buttons |= _pendingAnswer;
        _pendingPause = false;
        _pendingAnswer = DriverButtons.None;
        ApplyAtFrameEnd(_current.command.buttons);
        if (!_recording) return;
        _current.frameTime = Time.unscaledDeltaTime;
        _current.timeScale = Time.frameTimeScale;
        _current.checksum = Checksum();
        _replay.Add(_current);
        float t = Time.timeSinceLevelLoad;
        if (t >= _nextKeyframe)
        {
            _replay.keyframes.Add(Keyframe(_frame));
            _nextKeyframe = t + KeyframeSeconds;
        }
        if (t >= _nextGhost && _car != null && _car.IsAlive)
        {
            _replay.ghost.Add(new GhostSample { time = t, position = _car.transform.position, rotation = _car.transform.rotation });
            _nextGhost = t + GhostSeconds;
        }
        _frame++;
        if (_settled) Finish();
    }

    /// <summary>Pause and the revive answer act at the end of the frame they were asked in, live and replayed alike.</summary>
    private void ApplyAtFrameEnd(DriverButtons buttons)
    {
        var run = GamePlayHandler.Instance;
        if ((buttons & DriverButtons.Pause) != 0) run?.TogglePause();
        if ((buttons & Answers) == 0) return;
        var player = _player;
        run?.m_RevivePopup?.Close();
        if (player == null) return;
        if ((buttons & DriverButtons.ReviveDecline) != 0) { player.EndGame(); return; }
        GameManager.Instance.IsRevived = true;
        if ((buttons & DriverButtons.ReviveCash) != 0)
        {
            ProfileManager.MyProfile.ConsumeCash(RevivePopup.ReviveCost);
            if (RunRecord.Last is { } cash && !player.gameOver) cash.revived = RunRecord.RevivedForCash;
        }
        else if (RunRecord.Last is { } video && !player.gameOver) video.revived = RunRecord.RevivedByVideo;
        player.Revive();
    }

    private ushort Checksum()
    {
        if (_pool == null || !_pool.IsAlive) _pool = TrafficPooling.Instance;
        return StateChecksum.Of(_player, _car, _pool);
    }

    private ReplayKeyframe Keyframe(int frame)
    {
        var k = new ReplayKeyframe { frame = frame, time = Time.timeSinceLevelLoad, rotation = System.Numerics.Quaternion.Identity };
        if (_car != null && _car.IsAlive)
        {
            k.position = _car.transform.position;
            k.rotation = _car.transform.rotation;
            if (_car.rigid != null) k.velocity = _car.rigid.velocity;
        }
        if (_player != null)
        {
            k.speed = _player.speed;
            k.score = _player.score;
            k.distance = _player.distance;
            k.nearMisses = _player.nearMisses;
            k.combo = _player.combo;
        }
        if (_pool == null || !_pool.IsAlive) _pool = TrafficPooling.Instance;
        k.traffic = StateChecksum.TrafficHash(_pool);
        return k;
    }

    // ---------------- the end ----------------

    /// <summary>The race scene is going (a scene change, or the program's end after its quit notices): a recording still open is kept.</summary>
    public void EndRace()
    {
        if (_ended) return;
        if (!IsPlayback) Finish();
        _ended = true;
        if (_engine.FrameScript == this) _engine.FrameScript = null;
    }

    private void Finish()
    {
        if (_listening) { PlayerHandler.OnPlayerDied -= _onDied; _listening = false; }
        if (!_recording) return;
        _recording = false;
        var h = _replay.header;
        h.frames = _replay.frameCount;
        h.seconds = _replay.SecondsBefore(_replay.frameCount);
        h.run = RunFigures.OfLastRun();
        LastRecorded = _replay;
        LastRecordedPath = null;
        var store = ReplayStore.ForEngine(_engine);
        store?.KeepInBackground(_replay, static path => LastRecordedPath = path);
        // a kept run of a signed-in player goes to its board, in the background
        if (store != null) LeaderboardClient.SubmitInBackground(_replay);
        if (RecordPath is { } path)
        {
            try
            {
                _replay.Save(path);
                Log.Info("replay recorded to " + path + ": " + Replay.Describe(h));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("the replay could not be written to " + path + ": " + e.Message);
            }
        }
    }

    internal static string ViewName(CameraMode view) => view switch
    {
        CameraMode.Top => "top",
        CameraMode.FPS => "bonnet",
        _ => "chase",
    };

    internal static CameraMode ViewOf(string? name) => name switch
    {
        "top" => CameraMode.Top,
        "bonnet" => CameraMode.FPS,
        _ => CameraMode.TPS,
    };
}
