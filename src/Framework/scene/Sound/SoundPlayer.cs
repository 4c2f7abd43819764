using Engine;

namespace Framework.Scenes;

#pragma warning disable CA1051, SA1401, IDE1006 // Scene and template data: public fields, so loading and copying keep them, named as the scene data names them.

/// <summary>Plays <see cref="StartClip"/> when its object is shown and <see cref="EndClip"/> when it is hidden.</summary>
/// <remarks>Nothing plays while no sound controller exists. Main thread only.</remarks>
public sealed class SoundPlayer : Behaviour
{
    public SoundData StartClip = new("Spear_Q.ogg");

    public SoundData EndClip = new("Hammer_Hit.ogg");

    protected override void OnEnable() => Play(StartClip);

    protected override void OnDisable() => Play(EndClip);

    private static void Play(SoundData? data)
    {
        if (data != null && !string.IsNullOrEmpty(data.ClipName) && SoundController.instance != null)
        {
            SoundController.instance.PlaySound(data);
        }
    }
}
