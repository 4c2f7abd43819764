using System.Runtime.CompilerServices;
using Engine;

namespace Platform.Video;

/// <summary>Shows a player's video on a material: its main texture is the current frame, or the default texture
/// while no frame is available. Main thread only.</summary>
public class ApplyToMaterial : Behaviour
{
    public MediaPlayer? Player { get; set; }

    public Material? Material { get; set; }

    /// <summary>Shown while the player has no frame.</summary>
    public Texture? DefaultTexture { get; set; }

#pragma warning disable CA2255 // Templates must find the type by name whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterType() => TypeRegistry.Register<ApplyToMaterial>();

    protected override void LateUpdate()
    {
        if (Material == null)
        {
            return;
        }

        Texture? frame = Player != null ? Player.TextureProducer : null;
        Material.mainTexture = frame != null ? frame : DefaultTexture;
    }
}
