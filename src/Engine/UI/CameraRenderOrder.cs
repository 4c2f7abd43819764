namespace Engine.UI;

/// <summary>Where a camera draws in the frame, so what is drawn later can be hit first.</summary>
internal static class CameraRenderOrder
{
    /// <summary>Screen-space overlay canvases draw after every camera.</summary>
    internal const int Overlay = int.MaxValue;

    /// <summary>The camera's position in the frame's drawing sequence; higher draws later, −1 when it does not draw.</summary>
    internal static int Position(Camera? camera)
    {
        if (camera == null)
        {
            return -1;
        }

        var sequence = RenderTraversal.CamerasInOrder();
        return Array.IndexOf(sequence, camera);
    }
}
