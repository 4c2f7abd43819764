namespace Engine;

/// <summary>Copies between textures: a blit draws the source over the whole destination.</summary>
/// <remarks>
/// The installed back-end copies: in the window the GPU (through the material when one is given), headless the CPU
/// (<see cref="HeadlessRenderBackend"/>). Either way the destination becomes <see cref="RenderTexture.active"/>.
/// Main thread only.
/// </remarks>
public static class Graphics
{
    static Graphics() => FrameHost.WorldReset += () => blitExecuted = null;

    /// <summary>Raised after each blit with its source, destination (null: the screen), material and pass.</summary>
    public static event Action<Texture, RenderTexture?, Material?, int>? blitExecuted;

    public static void Blit(Texture source, RenderTexture? dest) => Blit(source, dest, null, -1);

    public static void Blit(Texture source, RenderTexture? dest, Material? mat, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source == null)
        {
            throw new MissingObjectException("Graphics.Blit: the source texture has been destroyed.");
        }

        var destination = dest == null ? null : dest;
        RenderTexture.active = destination;
        RenderPipeline.CurrentBackend.Blit(source, destination, mat, pass);
        blitExecuted?.Invoke(source, destination, mat, pass);
    }
}
