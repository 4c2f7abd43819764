using Engine;

namespace Framework.Scenes;

#pragma warning disable CA1051, SA1401, IDE1006 // Scene and template data: public fields, so loading and copying keep them, named as the scene data names them.

/// <summary>Drives the emission of its materials by a curve: lit at 2^1.8 times their colour while the curve is not
/// zero, back to their own colour at zero and when the component goes.</summary>
public sealed class EffectCure : Behaviour
{
    private const string EmissionColor = "_EmissionColor";
    private const float LitLevel = 1.8f;

    private readonly List<Color> _colors = [];

    public AnimationCurve effectCure = AnimationCurve.Linear(0f, 1f, 24f, 1f);

    public float roomLightValue = 1.8f;

    public List<Material?> mats = [];

    /// <summary>The materials' emission colours as found at creation.</summary>
    internal IReadOnlyList<Color> colors => _colors;

    protected override void Awake()
    {
        foreach (var m in mats)
        {
            _colors.Add(m != null ? m.GetColor(EmissionColor) : default);
        }
    }

    /// <summary>The curve's value at <paramref name="time"/>; sets the emission of every material from it.</summary>
    public float GetEffectCure(float time)
    {
        float v = effectCure.Evaluate(time);
        float level = v == 0f ? 0f : LitLevel;
        roomLightValue = level;
        for (int i = 0; i < mats.Count && i < _colors.Count; i++)
        {
            var m = mats[i];
            if (m != null)
            {
                m.SetColor(EmissionColor, level == 0f ? _colors[i] : _colors[i] * MathF.Pow(2f, level));
            }
        }

        return v;
    }

    protected override void OnDestroy()
    {
        for (int i = 0; i < mats.Count && i < _colors.Count; i++)
        {
            var m = mats[i];
            if (m != null)
            {
                m.SetColor(EmissionColor, _colors[i]);
            }
        }
    }
}
