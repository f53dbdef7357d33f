namespace NearMiss.Platform.Numerics;

/// <summary>
/// A curve through keys, cubic Hermite between them, clamped outside them (the first key's value holds before it, the
/// last key's after it). Keys added by time and value get automatic tangents (the slope between their neighbours, or
/// towards the only neighbour at an end), recomputed as keys are added; keys given as <see cref="Keyframe"/>s keep
/// their tangents. Evaluation allocates nothing.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;
    private bool[] _auto;
    private int _count;

    public AnimationCurve() { _keys = new Keyframe[4]; _auto = new bool[4]; }

    public AnimationCurve(params Keyframe[] keys) : this()
    {
        foreach (var k in keys) Insert(k, false);
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float s = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, s), new Keyframe(timeEnd, valueEnd, s, 0f));
    }

    public int length => _count;

    public Keyframe this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _keys[index];
        }
    }

    /// <summary>A copy of the keys; setting replaces them all (their tangents are kept).</summary>
    public Keyframe[] keys
    {
        get { var r = new Keyframe[_count]; Array.Copy(_keys, r, _count); return r; }
        set { _count = 0; if (value != null) foreach (var k in value) Insert(k, false); }
    }

    /// <summary>Adds a key with automatic tangents; returns its index, or −1 when a key at that time exists.</summary>
    public int AddKey(float time, float value)
    {
        int i = Insert(new Keyframe(time, value), true);
        if (i >= 0) RecomputeAuto();
        return i;
    }

    /// <summary>Adds a key with its own tangents; returns its index, or −1 when a key at that time exists.</summary>
    public int AddKey(Keyframe key)
    {
        int i = Insert(key, false);
        if (i >= 0) RecomputeAuto();
        return i;
    }

    /// <summary>Replaces key <paramref name="index"/> by <paramref name="key"/> (its tangents as given); returns its new index.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        RemoveAt(index);
        int i = Insert(key, false);
        if (i < 0) { i = FindTime(key.time); _keys[i] = key; _auto[i] = false; }
        RecomputeAuto();
        return i;
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        RemoveAt(index);
        RecomputeAuto();
    }

    /// <summary>The curve's value at <paramref name="time"/> (0 without keys).</summary>
    public float Evaluate(float time)
    {
        int n = _count;
        if (n == 0) return 0f;
        var k = _keys;
        if (n == 1 || time <= k[0].time) return k[0].value;
        if (time >= k[n - 1].time) return k[n - 1].value;
        if (float.IsNaN(time)) return k[0].value;
        // binary search for the segment [lo, lo + 1] holding time
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= time) lo = mid; else hi = mid;
        }
        ref readonly var a = ref k[lo];
        ref readonly var b = ref k[lo + 1];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        float t = (time - a.time) / dt, t2 = t * t, t3 = t2 * t;
        float h00 = 2f * t3 - 3f * t2 + 1f, h10 = t3 - 2f * t2 + t, h01 = -2f * t3 + 3f * t2, h11 = t3 - t2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    private int Insert(Keyframe key, bool auto)
    {
        if (!float.IsFinite(key.time) || !float.IsFinite(key.value)) return -1;
        int i = 0;
        while (i < _count && _keys[i].time < key.time) i++;
        if (i < _count && _keys[i].time == key.time) return -1;
        if (_count == _keys.Length)
        {
            Array.Resize(ref _keys, _count * 2);
            Array.Resize(ref _auto, _count * 2);
        }
        Array.Copy(_keys, i, _keys, i + 1, _count - i);
        Array.Copy(_auto, i, _auto, i + 1, _count - i);
        _keys[i] = key;
        _auto[i] = auto;
        _count++;
        return i;
    }

    private void RemoveAt(int i)
    {
        Array.Copy(_keys, i + 1, _keys, i, _count - i - 1);
        Array.Copy(_auto, i + 1, _auto, i, _count - i - 1);
        _count--;
    }

    private int FindTime(float time)
    {
        for (int i = 0; i < _count; i++) if (_keys[i].time == time) return i;
        return -1;
    }

    private void RecomputeAuto()
    {
        for (int i = 0; i < _count; i++)
        {
            if (!_auto[i]) continue;
            float s;
            if (_count == 1) s = 0f;
            else if (i == 0) s = Slope(_keys[0], _keys[1]);
            else if (i == _count - 1) s = Slope(_keys[i - 1], _keys[i]);
            else s = Slope(_keys[i - 1], _keys[i + 1]);
            _keys[i].inTangent = s;
            _keys[i].outTangent = s;
        }
    }

    private static float Slope(in Keyframe a, in Keyframe b)
    {
        float dt = b.time - a.time;
        return dt == 0f ? 0f : (b.value - a.value) / dt;
    }
}
