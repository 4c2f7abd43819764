namespace Engine.UI;

/// <summary>Where a camera draws in the frame, so what is drawn later can be hit first.</summary>
internal static class CameraRenderOrder
{
    /// <summary>Screen-space overlay canvases draw after every camera.</summary>
    internal const int Overlay = int.MaxValue;

    /// <summary>The camera's position in the frame's drawing sequence; higher draws later, −1 when it does not draw.</summary>
    /// <remarks>
    /// The sequence is the pipeline's: each base camera followed by the overlays of its stack, so an overlay camera
    /// stacked on a base camera ranks above it and below the next base camera. An overlay camera in no stack is
    /// not drawn. A camera drawn twice ranks by its last draw, which is the one on top.
    /// </remarks>
    internal static int Position(Camera? camera)
    {
        if (camera == null)
        {
            return -1;
        }

        return RenderPipeline.DrawSequence().LastIndexOf(camera);
    }
}
