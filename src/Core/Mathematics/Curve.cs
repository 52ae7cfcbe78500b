namespace Tarvo.Core.Mathematics;

/// <summary>
/// Designer-edited keyframed curve. Between two keys it is a cubic Hermite segment using the left
/// key's out tangent and the right key's in tangent; before the first key and after the last it
/// holds the end value. An empty curve evaluates to 0.
/// </summary>
public sealed class Curve
{
    private Keyframe[] _keys;

    public Curve() { _keys = []; }

    public Curve(params Keyframe[] keys)
    {
        _keys = (Keyframe[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>A curve that takes <paramref name="keys"/> as they are, without a copy (the loader's fresh array); sorted only when out of order.</summary>
    internal static Curve Adopt(Keyframe[] keys)
    {
        var curve = new Curve();
        for (int i = 1; i < keys.Length; i++)
        {
            if (keys[i].Time >= keys[i - 1].Time) continue;
            Array.Sort(keys, static (a, b) => a.Time.CompareTo(b.Time));
            break;
        }
        curve._keys = keys;
        return curve;
    }

    /// <summary>A straight line between two (time, value) keys; a zero-length span is flat.</summary>
    public static Curve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        // A fresh array: no copy needed, and sorted only when the span runs backwards.
        return Adopt([new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f)]);
    }

    public int Length => _keys.Length;
    public ReadOnlySpan<Keyframe> Keys => _keys;
    public Keyframe this[int index] => _keys[index];

    public float Evaluate(float time)
    {
        Keyframe[] keys = _keys;
        int n = keys.Length;
        if (n == 0) return 0f;
        if (n == 1 || time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;

        // Binary search for the segment [lo, lo + 1] that holds time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        Keyframe a = keys[lo], b = keys[hi];
        float span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        float t = (time - a.Time) / span;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2f * t3 - 3f * t2 + 1f;
        float h10 = t3 - 2f * t2 + t;
        float h01 = -2f * t3 + 3f * t2;
        float h11 = t3 - t2;
        float m0 = a.OutTangent, m1 = b.InTangent;
        // Infinite tangents mark stepped keys.
        if (float.IsInfinity(m0) || float.IsInfinity(m1)) return a.Value;
        return h00 * a.Value + h10 * span * m0 + h01 * b.Value + h11 * span * m1;
    }
}
