namespace Engine;

/// <summary>A colour key of a gradient: colour at a time in [0, 1].</summary>
public struct GradientColorKey
{
    public Color color;
    public float time;

    public GradientColorKey(Color col, float time)
    {
        color = col;
        this.time = time;
    }
}

/// <summary>An alpha key of a gradient: alpha at a time in [0, 1].</summary>
public struct GradientAlphaKey
{
    public float alpha;
    public float time;

    public GradientAlphaKey(float alpha, float time)
    {
        this.alpha = alpha;
        this.time = time;
    }
}

/// <summary>A colour ramp over [0, 1], blended linearly between keys; colour and alpha keys are separate.</summary>
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = [new(Color.white, 0f), new(Color.white, 1f)];
    private GradientAlphaKey[] _alphaKeys = [new(1f, 0f), new(1f, 1f)];

    /// <summary>The colour keys in time order (a copy).</summary>
    public GradientColorKey[] colorKeys
    {
        get => (GradientColorKey[])_colorKeys.Clone();
        set => _colorKeys = (value ?? []).OrderBy(k => k.time).ToArray();
    }

    /// <summary>The alpha keys in time order (a copy).</summary>
    public GradientAlphaKey[] alphaKeys
    {
        get => (GradientAlphaKey[])_alphaKeys.Clone();
        set => _alphaKeys = (value ?? []).OrderBy(k => k.time).ToArray();
    }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        this.colorKeys = colorKeys;
        this.alphaKeys = alphaKeys;
    }

    /// <summary>The colour at <paramref name="time"/>: before the first key its colour, after the last its colour.</summary>
    public Color Evaluate(float time)
    {
        var c = Sample(_colorKeys.Select(k => (k.time, (Vector4)k.color)).ToArray(), time, Color.white);
        float a = Sample(_alphaKeys.Select(k => (k.time, new Vector4(k.alpha, 0f, 0f, 0f))).ToArray(), time, Vector4.one).x;
        return new Color(c.x, c.y, c.z, a);
    }

    private static Vector4 Sample((float Time, Vector4 Value)[] keys, float t, Vector4 none)
    {
        if (keys.Length == 0)
        {
            return none;
        }

        if (t <= keys[0].Time)
        {
            return keys[0].Value;
        }

        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                float span = keys[i].Time - keys[i - 1].Time;
                float f = span <= 0f ? 1f : (t - keys[i - 1].Time) / span;
                return Vector4.Lerp(keys[i - 1].Value, keys[i].Value, f);
            }
        }

        return keys[^1].Value;
    }
}
