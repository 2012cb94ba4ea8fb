namespace Khiaban.Engine.Mathematics;

/// <summary>
/// A curve through keys, such as a car's torque over engine speed or a sound's volume over
/// distance. Between two keys it is a cubic Hermite spline (the left key's out-tangent and the
/// right key's in-tangent); before the first key and after the last it holds their values.
/// An empty curve is 0 everywhere.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public AnimationCurve() => _keys = [];

    public AnimationCurve(params Keyframe[] keys) => _keys = Sorted(keys);

    /// <summary>A copy of the keys, by time. Setting sorts them (keys that share a time keep their order).</summary>
    public Keyframe[] keys
    {
        get => (Keyframe[])_keys.Clone();
        set => _keys = Sorted(value);
    }

    public int length => _keys.Length;

    public Keyframe this[int index] => (uint)index < (uint)_keys.Length ? _keys[index] : Missing(index);

    /// <summary>Adds a key with flat tangents; see <see cref="AddKey(Keyframe)"/>.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Adds the key in time order and returns its index; −1 (and nothing added) when a key
    /// already sits at that time or the time is not a number.</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.time)) return Refuse($"a key at time {key.time} can not be added");
        int at = InsertionIndex(key.time);
        if (at < 0) return -1;
        var grown = new Keyframe[_keys.Length + 1];
        Array.Copy(_keys, grown, at);
        grown[at] = key;
        Array.Copy(_keys, at, grown, at + 1, _keys.Length - at);
        _keys = grown;
        return at;
    }

    /// <summary>Replaces the key at <paramref name="index"/> with <paramref name="key"/>, keeping the
    /// keys in time order, and returns its new index; −1 (and the curve unchanged) when another key
    /// sits at the new time or the index is out of range.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        if ((uint)index >= (uint)_keys.Length) return Refuse($"there is no key {index} to move ({_keys.Length} keys)");
        if (!float.IsFinite(key.time)) return Refuse($"a key can not be moved to time {key.time}");
        var old = _keys;
        RemoveAt(index);
        int at = AddKey(key);
        if (at < 0) _keys = old;
        return at;
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)_keys.Length)
        {
            Refuse($"there is no key {index} to remove ({_keys.Length} keys)");
            return;
        }
        RemoveAt(index);
    }

    public float Evaluate(float time)
    {
        var k = _keys;
        if (k.Length == 0) return 0f;
        if (k.Length == 1 || float.IsNaN(time) || time <= k[0].time) return k[0].value;
        if (time >= k[^1].time) return k[^1].value;

        // The last key at or before the time.
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >>> 1;
            if (k[mid].time <= time) lo = mid;
            else hi = mid;
        }
        return Hermite(k[lo], k[hi], time);
    }

    /// <summary>The same value <paramref name="value"/> from <paramref name="timeStart"/> to <paramref name="timeEnd"/>.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        Linear(timeStart, value, timeEnd, value);

    /// <summary>A straight line between two points.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(
            new Keyframe(timeStart, valueStart, 0f, slope),
            new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S from one point to another, flat at both ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    private static float Hermite(in Keyframe a, in Keyframe b, float time)
    {
        float span = b.time - a.time;
        if (span <= 0f) return b.value;
        float m0 = a.outTangent, m1 = b.inTangent;
        if (!float.IsFinite(m0) || !float.IsFinite(m1)) return a.value;

        float s = (time - a.time) / span;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * span * m0 + h01 * b.value + h11 * span * m1;
    }

    /// <summary>Where a key at <paramref name="time"/> goes; −1 when one is already there.</summary>
    private int InsertionIndex(float time)
    {
        int lo = 0, hi = _keys.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_keys[mid].time < time) lo = mid + 1;
            else hi = mid;
        }
        return lo < _keys.Length && _keys[lo].time == time ? -1 : lo;
    }

    private void RemoveAt(int index)
    {
        var shrunk = new Keyframe[_keys.Length - 1];
        Array.Copy(_keys, shrunk, index);
        Array.Copy(_keys, index + 1, shrunk, index, _keys.Length - index - 1);
        _keys = shrunk;
    }

    private static Keyframe[] Sorted(Keyframe[]? keys)
    {
        if (keys is null || keys.Length == 0) return [];
        var usable = keys.Where(k => float.IsFinite(k.time)).ToArray();
        if (usable.Length != keys.Length)
            Log.Warning($"curve: {keys.Length - usable.Length} key(s) at a time that is not a number were left out");
        return usable.OrderBy(k => k.time).ToArray();
    }

    private static int Refuse(string message)
    {
        Log.Warning("curve: " + message);
        return -1;
    }

    private Keyframe Missing(int index)
    {
        Refuse($"there is no key {index} ({_keys.Length} keys)");
        return default;
    }
}
