using Engine;
using Framework.Shell;
using Platform.Lua;

namespace Framework.Scenes;

#pragma warning disable CA1051, SA1401, IDE1006 // Scene and template data: public fields, so loading and copying keep them, named as the scene data names them.

/// <summary>Progress codes of an effect's parts.</summary>
public static class EffectState
{
    public const byte Playing = 0;
    public const byte Over = 1;
}

/// <summary>One particle system of an effect, with its optional time limit.</summary>
#pragma warning disable CA1051, SA1401, IDE1006 // Template data: fields named as the effect templates store them.
[Serializable]
public sealed class ParticleData
{
    public ParticleSystem? m_particleSys;
    public byte particleState;

    /// <summary>Seconds the system may play once the animators are over; 0 or less is no limit.</summary>
    public float totolTime;

    /// <summary>Seconds counted so far.</summary>
    public float updateTime;
}

/// <summary>One animator of an effect.</summary>
[Serializable]
public sealed class AnimatorData
{
    public Animator? m_animatorSys;
    public byte animatorState;
}
#pragma warning restore CA1051, SA1401, IDE1006

/// <summary>Tells the scripts ("OnEffectOver", with the effect object's instance id) once an effect has finished:
/// first its animators, then its particle systems.</summary>
/// <remarks>
/// A particle system is over when it stops playing, or when it has played its time limit counted from the frame
/// after every animator finished. Without a Lua engine or the global the check goes on every frame until it can
/// call; the function is looked up again after the scripts restart. Main thread only.
/// </remarks>
public sealed class EffectNotifyer : Behaviour
{
    public const string OverName = "OnEffectOver";

    private readonly LuaGlobalCache<LuaFunction> _effectOverFunc = new(OverName);

#pragma warning disable IDE1006 // Named as the effect templates store them.
    public List<ParticleData>? m_particleSystems = [];

    public List<AnimatorData>? m_animatorSystems = [];

    public bool m_isParticletOver;

    public bool m_isAnimatorOver;

    public bool m_isEffectOver;
#pragma warning restore IDE1006

    protected override void Update()
    {
        if (m_isEffectOver)
        {
            return;
        }

        bool animatorsWereOver = m_isAnimatorOver;
        foreach (var a in m_animatorSystems ?? [])
        {
            // A destroyed animator cannot finish any more: it counts as over rather than stopping the check for good.
            if (a.m_animatorSys == null || a.m_animatorSys.GetCurrentAnimatorStateInfo(0).normalizedTime >= 1f)
            {
                a.animatorState = EffectState.Over;
            }
        }

        if (animatorsWereOver)
        {
            foreach (var p in m_particleSystems ?? [])
            {
                if (p.m_particleSys == null || !p.m_particleSys.isPlaying)
                {
                    p.particleState = EffectState.Over;
                }
                else if (p.totolTime > 0f)
                {
                    p.updateTime += Time.deltaTime;
                    if (p.updateTime >= p.totolTime)
                    {
                        p.particleState = EffectState.Over;
                    }
                }
            }
        }

        if (!m_isAnimatorOver)
        {
            m_isAnimatorOver = m_animatorSystems == null || m_animatorSystems.All(a => a.animatorState == EffectState.Over);
        }

        if (!m_isParticletOver)
        {
            m_isParticletOver = m_particleSystems == null || m_particleSystems.All(p => p.particleState == EffectState.Over);
            if (!m_isParticletOver)
            {
                return;
            }
        }

        if (m_isAnimatorOver && m_isParticletOver)
        {
            var fn = _effectOverFunc.Get();
            if (fn == null)
            {
                return;
            }

            m_isEffectOver = true;
            fn.Call(gameObject.GetInstanceID());
        }
    }

    /// <summary>Arms the notifier again: animators restart on layer 0, particle systems count from 0.</summary>
    public void ResetEffectOverState()
    {
        m_isParticletOver = m_isAnimatorOver = m_isEffectOver = false;
        foreach (var a in m_animatorSystems ?? [])
        {
            if (a.m_animatorSys != null)
            {
                a.m_animatorSys.Play(0, 0, 0f);
            }

            a.animatorState = EffectState.Playing;
        }

        foreach (var p in m_particleSystems ?? [])
        {
            p.particleState = EffectState.Playing;
            p.updateTime = 0f;
        }
    }

    protected override void OnDestroy()
    {
        m_particleSystems?.Clear();
        m_animatorSystems?.Clear();
        m_particleSystems = null;
        m_animatorSystems = null;
        _effectOverFunc.Drop();
    }
}
