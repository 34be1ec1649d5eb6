namespace vantor.platform.runtime;

/// <summary>A key of a <see cref="Curve"/>: time, value and the slopes arriving at and leaving it.</summary>
public readonly record struct CurveKey(float time, float value, float inTangent = 0, float outTangent = 0);

/// <summary>
/// A keyframed curve: cubic Hermite between neighbouring keys (the left key's out-slope, the right key's in-slope),
/// held at the first and last values outside the keys.
/// </summary>
public sealed class Curve
{
    private CurveKey[] _keys;

    public Curve(params CurveKey[] keys) => this._keys = Sorted(keys);

    public CurveKey[] Keys
    {
        get => (CurveKey[])_keys.Clone();
        set => _keys = Sorted(value);
    }

    public int length => _keys.Length;

    private static CurveKey[] Sorted(CurveKey[]? k) => (k ?? Array.Empty<CurveKey>()).OrderBy(x => x.time).ToArray();

    public float Evaluate(float t)
    {
        if (_keys.Length == 0) return 0;
        if (float.IsNaN(t)) return _keys[0].value;
        if (t <= _keys[0].time) return _keys[0].value;
        if (t >= _keys[^1].time) return _keys[^1].value;
        int i = 1;
        while (_keys[i].time < t) i++;
        var a = _keys[i - 1];
        var b = _keys[i];
        float dt = b.time - a.time;
        if (dt <= 0) return b.value;
        float s = (t - a.time) / dt, s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
