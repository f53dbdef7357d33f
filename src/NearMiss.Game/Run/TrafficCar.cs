using System.Numerics;
using NearMiss.Game.Services;
using NearMiss.Game.Shared;
using NearMiss.Platform.Audio;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Physics;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.Timing;

namespace NearMiss.Game.Run;

/// <summary>
/// A pooled traffic car: holds its lane at its own speed by setting its body's velocity, slows for traffic bodies in
/// its sensing volume, changes lanes now and then with blinking signals, and coasts to a stop with hazard lights after
/// a crash. Its body is kinematic while it drives (cheap, and nothing can shove it off its lane); a crash hands it to
/// the solver so it coasts and can be pushed.
/// </summary>
public sealed class TrafficCar : Component
{
    public GamePlayHandler? gamePlayHandlerInstance;
    public TrafficPooling? trafficPoolingInstance;
    public Rigidbody? rigid;
    public bool immobilized;
    public BoxCollider? bodyCollider;
    public BoxCollider? triggerCollider;
    public ChangingLines changingLines = ChangingLines.Straight;
    public int currentLine;
    /// <summary>Speed of this trip, m/s.</summary>
    public float maximumSpeed = 10f;
    /// <summary>The authored base speed, m/s.</summary>
    public float _maximumSpeed = 10f;
    public float desiredSpeed;
    /// <summary>Distance to the traffic body last seen ahead; 50 means clear.</summary>
    public float distance = 50f;
    public Quaternion steeringAngle = Quaternion.Identity;
    public Transform[] wheelModels = Array.Empty<Transform>();
    public float wheelRotation;
    public Light[] headLights = Array.Empty<Light>();
    public Light[] brakeLights = Array.Empty<Light>();
    public Light[] signalLights = Array.Empty<Light>();
    public bool headlightsOn;
    public bool brakingOn;
    public SignalsOn signalsOn = SignalsOn.Off;
    public float signalTimer;
    public float spawnProtection;
    public AudioClip? engineSound;
    public AudioSource? engineSoundSource;

    private bool[] _signalOnLeft = Array.Empty<bool>();
    private bool _timersStarted;
    private Action? _onSoundChange, _speedUp, _changeLines;
    private MeshRenderer? _wheelRenderer;

    private static readonly Quaternion s_turnRight = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 5f * Mathf.Deg2Rad);
    private static readonly Quaternion s_turnLeft = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -5f * Mathf.Deg2Rad);

    public GamePlayHandler? GamePlayHandler => gamePlayHandlerInstance ??= GamePlayHandler.Instance;
    public TrafficPooling? TrafficPooling => trafficPoolingInstance ??= TrafficPooling.Instance;

    private Mode RunMode => GamePlayHandler?.mode ?? Mode.OneWay;

    protected override void Awake()
    {
        rigid ??= GetComponent<Rigidbody>() ?? gameObject.AddComponent<Rigidbody>();
        rigid.drag = 1f;
        rigid.angularDrag = 4f;
        rigid.maxAngularVelocity = 2.5f;
        rigid.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        rigid.useGravity = false;
        rigid.isKinematic = true;

        foreach (var l in GetComponentsInChildren<Light>(true)) { l.renderMode = LightRenderMode.ForceVertex; l.cullingMask = 0; }

        distance = 50f;
        bodyCollider ??= GetComponentInChildren<BoxCollider>(true);
        BuildSensingVolume();

        var run = GamePlayHandler;
        headlightsOn = run != null && (run.dayOrNight == DayOrNight.Night || run.dayOrNight == DayOrNight.Rainy);

        var soundObject = new GameObject("Engine Sound");
        soundObject.transform.SetParent(transform, false);
        engineSoundSource = soundObject.AddComponent<AudioSource>();
        engineSoundSource.loop = true;
        engineSoundSource.spatialBlend = 1f;
        engineSoundSource.minDistance = 2f;
        engineSoundSource.maxDistance = 5f;
        engineSoundSource.rolloffMode = AudioRolloffMode.Linear;
        engineSoundSource.clip = engineSound;
        engineSoundSource.volume = SoundOn() ? 1f : 0f;
        engineSoundSource.pitch = 1.5f;
        if (engineSound != null) engineSoundSource.Play();

        _maximumSpeed = maximumSpeed;

        int trafficLayer = TrafficLayer();
        SetLayerRecursively(gameObject, trafficLayer);
        if (triggerCollider != null) triggerCollider.gameObject.layer = GameLayers.TrafficCarVolume;

        // a pooled car starts when it first appears mid-run: its callbacks are made now, at load
        _wheelRenderer = wheelModels.Length > 0 && wheelModels[0] != null ? wheelModels[0].GetComponent<MeshRenderer>() : null;
        _speedUp = SpeedUp;
        _changeLines = ChangeLines;
        _onSoundChange = OnSoundChange;

        _signalOnLeft = new bool[signalLights.Length];
        for (int i = 0; i < signalLights.Length; i++)
            _signalOnLeft[i] = signalLights[i] != null && transform.InverseTransformPoint(signalLights[i].transform.position).X < 0f;
    }

    private void BuildSensingVolume()
    {
        if (bodyCollider == null) return;
        var body = bodyCollider.transform;
        var volume = new GameObject("TriggerVolume");
        volume.transform.SetParent(transform, false);
        volume.transform.position = body.TransformPoint(bodyCollider.center);
        volume.transform.rotation = body.rotation;
        volume.transform.localScale = body.localScale;
        var box = volume.AddComponent(new BoxCollider
        {
            isTrigger = true,
            size = new Vector3(bodyCollider.size.X * 1.5f, bodyCollider.size.Y, bodyCollider.size.Z * 4f),
            center = new Vector3(bodyCollider.center.X, 0f, bodyCollider.center.Z + bodyCollider.size.Z * 1.5f),
        });
        triggerCollider = (BoxCollider)box;
    }

    private static int TrafficLayer()
    {
        int mask = TrafkoProperties.Instance.trafficCarsLayer;
        if (mask == 0) return GameLayers.Traffic;
        return System.Numerics.BitOperations.Log2((uint)mask);
    }

    private static void SetLayerRecursively(GameObject go, int layer)
    {
        go.layer = layer;
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) SetLayerRecursively(t.GetChild(i).gameObject, layer);
    }

    private static bool SoundOn() => GameManager.m_sInstnace == null || GameManager.m_sInstnace.GetSoundState() == 1;

    protected override void Start()
    {
        if (!_timersStarted)
        {
            _timersStarted = true;
            InvokeRepeating(_speedUp!, 4f, 4f);
            float first = Rng.Gameplay.Range(15, 45);
            float every = Rng.Gameplay.Range(15, 45);
            InvokeRepeating(_changeLines!, first, every);
        }
        foreach (var l in headLights) if (l != null) l.renderMode = LightRenderMode.ForceVertex;
        foreach (var l in brakeLights) if (l != null) l.renderMode = LightRenderMode.ForceVertex;
        foreach (var l in signalLights) if (l != null) l.renderMode = LightRenderMode.ForceVertex;
        EventManager.StartListening("SoundChange", _onSoundChange!);
    }

    private void OnSoundChange()
    {
        if (engineSoundSource != null) engineSoundSource.volume = SoundOn() ? 1f : 0f;
    }

    /// <summary>Moves the car (and its body) to a new pose, as the pool does when it recycles it.</summary>
    public void PlaceAt(Vector3 position, Quaternion rotation)
    {
        transform.SetPositionAndRotation(position, rotation);
        if (rigid != null) { rigid.position = position; rigid.rotation = rotation; }
    }

    public void OnReAligned()
    {
        spawnProtection = 0f;
        immobilized = false;
        if (rigid != null)
        {
            rigid.isKinematic = true;
            rigid.velocity = Vector3.Zero;
            rigid.angularVelocity = Vector3.Zero;
        }
        changingLines = ChangingLines.Straight;
        signalsOn = SignalsOn.Off;
        maximumSpeed = Rng.Gameplay.Range(_maximumSpeed, _maximumSpeed * 1.5f);
        distance = 50f;
    }

    /// <summary>Forgets the car ahead; if it is still there the next trigger report finds it again.</summary>
    public void SpeedUp() => distance = 50f;

    public void ChangeLines()
    {
        if (changingLines == ChangingLines.Right || changingLines == ChangingLines.Left) return;
        changingLines = Rng.Gameplay.Value() < 0.5f ? ChangingLines.Left : ChangingLines.Right;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.isTrigger) return;
        int mask = TrafkoProperties.Instance.trafficCarsLayer;
        var body = other.attachedRigidbody;
        var bodyObject = body != null ? body.gameObject : other.gameObject;
        if (bodyObject == gameObject) return;
        if ((1 << bodyObject.layer) != mask) return;
        // the volume reaches back over the car's own body: a car level with or behind this one (one merging in
        // beside it) is its to yield, otherwise two cars alongside would each stop for the other for good
        Vector3 toOther = bodyObject.transform.position - transform.position;
        if (Vector3.Dot(toOther, transform.forward) <= 0f) return;
        distance = toOther.Length();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (immobilized || spawnProtection < 0.5f) return;
        signalsOn = SignalsOn.All;
        immobilized = true;
        // from now on it coasts under the solver and can be pushed
        if (rigid != null) rigid.isKinematic = false;
    }

    protected override void FixedUpdate()
    {
        if (rigid == null) return;
        float dt = Time.fixedDeltaTime;
        if (!immobilized) desiredSpeed = maximumSpeed * Mathf.Clamp01((distance - 10f) / 50f);
        else desiredSpeed = Mathf.Lerp(desiredSpeed, 0f, dt);
        brakingOn = distance < 50f;

        bool twoWay = RunMode == Mode.TwoWay;
        if (!immobilized && !twoWay)
        {
            var now = rigid.rotation;
            var turned = Quaternion.Lerp(now, steeringAngle, Mathf.Clamp01(3f * dt));
            // writing the rotation teleports the body: skip it while the car runs straight on
            if (turned != now) rigid.rotation = turned;
        }

        Vector3 target = Vector3.Transform(Vector3.UnitZ, rigid.rotation) * desiredSpeed;
        target.Y = 0f;
        rigid.velocity = Slerp(rigid.velocity, target, 3f * dt);
        // a car that does not turn (kinematic, in its lane) has nothing to damp
        var spin = rigid.angularVelocity;
        if (spin != Vector3.Zero) rigid.angularVelocity = spin * (1f - Mathf.Clamp01(10f * dt));

        if (immobilized || twoWay) return;
        var pool = TrafficPooling;
        var lanes = pool != null ? pool.lines : Array.Empty<Transform>();
        float x = transform.position.X;
        switch (changingLines)
        {
            case ChangingLines.Straight:
                steeringAngle = Quaternion.Identity;
                break;
            case ChangingLines.Right:
                if (currentLine >= lanes.Length - 1) changingLines = ChangingLines.Straight;
                else if (x >= lanes[currentLine + 1].position.X - 0.5f)
                {
                    signalsOn = SignalsOn.Off;
                    currentLine += 1;
                    changingLines = ChangingLines.Straight;
                }
                else { steeringAngle = s_turnRight; signalsOn = SignalsOn.Right; }
                break;
            case ChangingLines.Left:
                if (currentLine <= 0) changingLines = ChangingLines.Straight;
                else if (x <= lanes[currentLine - 1].position.X + 0.5f)
                {
                    signalsOn = SignalsOn.Off;
                    currentLine -= 1;
                    changingLines = ChangingLines.Straight;
                }
                else { steeringAngle = s_turnLeft; signalsOn = SignalsOn.Left; }
                break;
        }
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        spawnProtection += dt;
        // the rest is lamps and wheels, only seen: a frame that is not shown leaves them
        if (Application.isFastForwarding) return;

        signalTimer += dt;
        if (signalTimer >= 1f) signalTimer = 0f;
        bool blinkLit = signalTimer < 0.5f;
        for (int i = 0; i < signalLights.Length; i++)
        {
            var l = signalLights[i];
            if (l == null) continue;
            bool left = i < _signalOnLeft.Length && _signalOnLeft[i];
            bool lit = signalsOn switch
            {
                SignalsOn.Left => left && blinkLit,
                SignalsOn.Right => !left && blinkLit,
                SignalsOn.All => blinkLit,
                _ => false,
            };
            l.intensity = lit ? 1f : 0f;
        }
        float k = 10f * dt;
        for (int i = 0; i < headLights.Length; i++)
            if (headLights[i] != null) headLights[i].intensity = Mathf.Lerp(headLights[i].intensity, headlightsOn ? 1f : 0f, k);
        float brakeTarget = brakingOn ? 1f : headlightsOn ? 0.3f : 0f;
        for (int i = 0; i < brakeLights.Length; i++)
            if (brakeLights[i] != null) brakeLights[i].intensity = Mathf.Lerp(brakeLights[i].intensity, brakeTarget, k);

        wheelRotation += desiredSpeed * 20f * dt;
        // hidden wheels (a far look stands in) need no spin: they show the current angle when they come back
        if (wheelModels.Length > 0 && !(_wheelRenderer is { enabled: false }))
        {
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, wheelRotation * Mathf.Deg2Rad);
            for (int i = 0; i < wheelModels.Length; i++) if (wheelModels[i] != null) wheelModels[i].localRotation = spin;
        }
    }

    /// <summary>Spherical interpolation of vectors: direction by angle, length linearly.</summary>
    internal static Vector3 Slerp(Vector3 from, Vector3 to, float t)
    {
        t = Mathf.Clamp01(t);
        float la = from.Length(), lb = to.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(from, to, t);
        Vector3 a = from / la, b = to / lb;
        float dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        Vector3 rel = b - a * dot;
        float relLen = rel.Length();
        Vector3 dir;
        // (nearly) the same direction: a car holding its lane, every step; the angle is needed only to turn
        if (relLen < 1e-6f) dir = dot > 0 ? a : Vector3.Normalize(Vector3.Lerp(a, b, t) + new Vector3(1e-4f, 0, 0));
        else
        {
            float theta = MathF.Acos(dot) * t;
            dir = a * MathF.Cos(theta) + rel / relLen * MathF.Sin(theta);
        }
        return dir * (la + (lb - la) * t);
    }
}
