using Engine;

namespace Framework.UI;

/// <summary>A click sound and whether to play it through the class-wide player.</summary>
public class BeforeClickHook
{
    private readonly AudioClip? m_audio;
    private readonly bool m_bplayaudio;

    public BeforeClickHook(AudioClip? audio, bool playAudio = true)
    {
        m_audio = audio;
        m_bplayaudio = playAudio;
    }

    public delegate void PlayClickAudioDelgate(AudioClip? clip);

#pragma warning disable CA2211, SA1401 // The player is set once by whoever plays the click sounds.
    public static PlayClickAudioDelgate? playclickaudio;
#pragma warning restore CA2211, SA1401

    /// <summary>Plays the sound when a player is set and the hook wants it played.</summary>
    public void Proc()
    {
        if (playclickaudio != null && m_bplayaudio)
        {
            playclickaudio(m_audio);
        }
    }
}

/// <summary>Shared callback signatures of the UI widgets.</summary>
#pragma warning disable CA1052 // A holder of nested types, as the widgets name them.
public class VyxDelegate
#pragma warning restore CA1052
{
    public delegate void DelegateBool(bool value);

    public delegate void DelegateFloat(float value);
}
