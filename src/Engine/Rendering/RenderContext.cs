/*
 * Runs the commands of a CommandBuffer against one frame's back-end and camera target.
 * ExecuteCommandBuffer walks the commands, Run carries out each one, and Resolve turns a command's
 * identifier into a texture. The value is a small readonly struct, but the table of named
 * temporaries is static, so every context sees the same names, including a buffer executed while
 * another is still running. A name must be taken by a GetTemporaryRT command before a blit can
 * find it.
 */
namespace Engine;

/// <summary>The frame being drawn, handed to the pipeline's camera events so their own renders draw into the same frame.</summary>
public readonly struct RenderContext
{
    private static readonly Dictionary<int, RenderTexture> s_namedTemporaries = new();
    private readonly IRenderBackend? _backend;
    private readonly RenderTexture? _cameraTarget;

    /// <summary>
    /// Entries are dropped without being released because RenderTexture empties its own pools on
    /// the same event.
    /// </summary>
    static RenderContext() => FrameHost.WorldReset += () =>
    {
        s_namedTemporaries.Clear();
        commandExecuted = null;
    };

    internal RenderContext(IRenderBackend backend, RenderTexture? cameraTarget = null)
    {
        _backend = backend;
        _cameraTarget = cameraTarget;
    }

    /// <summary>Raised after each command a buffer runs, with the texture read and the target written (null for the screen).</summary>
    public static event Action<CommandBuffer, RenderCommand, Texture?, RenderTexture?>? commandExecuted;

    /// <summary>The back-end drawing the frame: the window's, or <see cref="HeadlessRenderBackend"/> without one.</summary>
    public IRenderBackend Backend => _backend ?? HeadlessRenderBackend.Instance;

    /// <summary>The number of temporary targets command buffers hold right now.</summary>
    public static int heldTemporaryTargets => s_namedTemporaries.Count;

    /// <summary>
    /// Keeps the back-end and swaps only the target; null makes the camera target mean the screen.
    /// </summary>
    internal RenderContext ForCamera(RenderTexture? target) => new(Backend, target);

    /// <summary>Runs the buffer's commands now, in order, through the frame's back-end; temporary targets still held
    /// at the end are released.</summary>
    public void ExecuteCommandBuffer(CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        // Holds only the ids this call added, so a nested buffer leaves its caller's temporaries
        // alone when it ends.
        var taken = new List<int>();
        try
        {
            // Iterates over a copy, so a commandExecuted handler may change the buffer's list
            // without breaking the loop.
            foreach (var command in buffer.commands.ToArray())
            {
                Run(buffer, command, taken);
            }
        }
        finally
        {
            foreach (int id in taken)
            {
                if (s_namedTemporaries.Remove(id, out var rt))
                {
                    RenderTexture.ReleaseTemporary(rt);
                }
            }
        }
    }

    private void Run(CommandBuffer buffer, RenderCommand command, List<int> taken)
    {
        switch (command.kind)
        {
            case RenderCommandKind.GetTemporaryRT:
                // A name already held keeps its texture whatever size is asked: with 256x256 held,
                // a request for 512x512 still yields the 256x256 one, and this call does not
                // become its owner.
                if (!s_namedTemporaries.ContainsKey(command.nameID))
                {
                    var rt = RenderTexture.GetTemporary(command.width, command.height, command.depthBuffer, command.format);
                    rt.filterMode = command.filter;
                    s_namedTemporaries[command.nameID] = rt;
                    taken.Add(command.nameID);
                }

                commandExecuted?.Invoke(buffer, command, null, s_namedTemporaries[command.nameID]);
                break;
            case RenderCommandKind.Blit:
            {
                var source = Resolve(command.source);
                var destination = Resolve(command.destination) as RenderTexture;
                // A null destination is ambiguous: it is the screen only for the camera target of
                // a context without a texture, otherwise an unresolved name, which is skipped with
                // a warning.
                bool toScreen = command.destination.isCameraTarget && _cameraTarget == null;
                if (source == null || (destination == null && !toScreen))
                {
                    EngineLog.Log(LogLevel.Warning, $"CommandBuffer '{buffer.name}': blit from {command.source} to {command.destination} has no texture; skipped.");
                    return;
                }

                Backend.Blit(source, destination, command.material, command.pass);
                commandExecuted?.Invoke(buffer, command, source, destination);
                break;
            }

            case RenderCommandKind.ReleaseTemporaryRT:
                if (s_namedTemporaries.Remove(command.nameID, out var held))
                {
                    RenderTexture.ReleaseTemporary(held);
                    // Forgets the id so the final sweep cannot release a texture stored later
                    // under the same name by another buffer.
                    taken.Remove(command.nameID);
                    commandExecuted?.Invoke(buffer, command, null, held);
                }

                break;
            case RenderCommandKind.SetGlobalTexture:
                Shader.SetGlobalTexture(command.nameID, Resolve(command.source));
                commandExecuted?.Invoke(buffer, command, Resolve(command.source), null);
                break;
        }
    }

    private Texture? Resolve(RenderTargetIdentifier id)
    {
        // The camera target wins over a direct texture, and a direct texture over a name; an
        // unheld name gives null.
        if (id.isCameraTarget)
        {
            return _cameraTarget;
        }

        if (id.texture != null)
        {
            return id.texture;
        }

        return s_namedTemporaries.TryGetValue(id.nameID, out var rt) ? rt : null;
    }
}
