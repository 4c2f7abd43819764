namespace Engine;

/// <summary>A list of rendering commands recorded now and run later by <see cref="RenderContext.ExecuteCommandBuffer"/>.</summary>
/// <remarks>
/// Temporary targets are named by property id; a target requested twice keeps the first request. A temporary target
/// still held when a buffer finishes running is released then, so nothing leaks even when the release is recorded
/// after the run. Main thread only.
/// </remarks>
public sealed class CommandBuffer : IDisposable
{
    private readonly List<RenderCommand> _commands = new();

    public CommandBuffer()
    {
    }

    public CommandBuffer(string name) => this.name = name ?? string.Empty;

    public string name { get; set; } = string.Empty;

    /// <summary>The recorded commands, in order.</summary>
    public IReadOnlyList<RenderCommand> commands => _commands;

    /// <summary>Records a request for a temporary target of <paramref name="width"/> × <paramref name="height"/> (at least 1 each).</summary>
    public void GetTemporaryRT(int nameID, int width, int height, int depthBuffer = 0, FilterMode filter = FilterMode.Point,
        RenderTextureFormat format = RenderTextureFormat.ARGB32) =>
        _commands.Add(new RenderCommand(RenderCommandKind.GetTemporaryRT, nameID, default, default, null, -1,
            Math.Max(1, width), Math.Max(1, height), depthBuffer, filter, format));

    /// <summary>Records a copy of <paramref name="source"/> into <paramref name="destination"/>, through a pass of the material when given.</summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination, Material? material = null, int pass = -1) =>
        _commands.Add(new RenderCommand(RenderCommandKind.Blit, 0, source, destination, material, pass, 0, 0, 0, FilterMode.Point, RenderTextureFormat.Default));

    /// <summary>Records a copy of a texture into a target.</summary>
    public void Blit(Texture source, RenderTargetIdentifier destination, Material? material = null, int pass = -1) =>
        Blit((RenderTargetIdentifier)source, destination, material, pass);

    /// <summary>Records the release of the temporary target <paramref name="nameID"/>.</summary>
    public void ReleaseTemporaryRT(int nameID) =>
        _commands.Add(new RenderCommand(RenderCommandKind.ReleaseTemporaryRT, nameID, default, default, null, -1, 0, 0, 0, FilterMode.Point, RenderTextureFormat.Default));

    /// <summary>Records that the global texture <paramref name="nameID"/> becomes <paramref name="value"/>.</summary>
    public void SetGlobalTexture(int nameID, RenderTargetIdentifier value) =>
        _commands.Add(new RenderCommand(RenderCommandKind.SetGlobalTexture, nameID, value, default, null, -1, 0, 0, 0, FilterMode.Point, RenderTextureFormat.Default));

    public void SetGlobalTexture(string name, RenderTargetIdentifier value) => SetGlobalTexture(Shader.PropertyToID(name), value);

    /// <summary>Forgets every recorded command.</summary>
    public void Clear() => _commands.Clear();

    /// <summary>Forgets every recorded command; the buffer is not used again.</summary>
    public void Release() => _commands.Clear();

    public void Dispose() => Release();
}

public enum RenderCommandKind
{
    GetTemporaryRT,
    Blit,
    ReleaseTemporaryRT,
    SetGlobalTexture,
}

/// <summary>One recorded command of a <see cref="CommandBuffer"/>.</summary>
public sealed record RenderCommand(RenderCommandKind kind, int nameID, RenderTargetIdentifier source, RenderTargetIdentifier destination,
    Material? material, int pass, int width, int height, int depthBuffer, FilterMode filter, RenderTextureFormat format);
