using Engine;

namespace Framework.Scenes;

#pragma warning disable CA1051, SA1401, IDE1006 // Scene and template data: public fields, so loading and copying keep them, named as the scene data names them.

/// <summary>Particle systems held still and moved to a chosen time: <see cref="Simulator"/> sets them to t seconds.</summary>
public sealed class FixedEffect : Behaviour
{
    public List<ParticleSystem?> pss = [];

    /// <summary>The next simulation starts the systems over.</summary>
    public bool bRestart;

    protected override void Start()
    {
        foreach (var p in pss)
        {
            if (p != null)
            {
                p.Pause();
            }
        }
    }

    public void Play() => bRestart = true;

    /// <summary>Simulates every listed system (not its children) to <paramref name="t"/> seconds.</summary>
    public void Simulator(float t)
    {
        foreach (var p in pss)
        {
            if (p != null)
            {
                p.Simulate(t, false, bRestart);
            }
        }

        bRestart = false;
    }
}

/// <summary>Carries an effect template's particle duration for the scripts.</summary>
public sealed class ParticleSystemDuration : Behaviour
{
    public float ParticleDuration;

    /// <summary>Kept for the scripts that call it; it changes nothing.</summary>
    public void Bind(float duration)
    {
    }
}
