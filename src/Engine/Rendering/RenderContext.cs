namespace Engine;

/// <summary>The frame being drawn, handed to the pipeline's camera events so their own renders draw into the same frame.</summary>
public readonly struct RenderContext
{
    private readonly IRenderBackend? _backend;

    internal RenderContext(IRenderBackend backend) => _backend = backend;

    /// <summary>The back-end drawing the frame: the window's, or <see cref="HeadlessRenderBackend"/> without one.</summary>
    public IRenderBackend Backend => _backend ?? HeadlessRenderBackend.Instance;
}
