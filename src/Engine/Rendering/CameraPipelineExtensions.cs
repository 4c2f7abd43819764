namespace Engine;

/// <summary>Reaching a camera's pipeline settings.</summary>
public static class CameraPipelineExtensions
{
    /// <summary>The camera's <see cref="CameraPipelineData"/>, added (as a base camera with an empty stack) when it has none.</summary>
    public static CameraPipelineData GetPipelineData(this Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return camera.TryGetComponent<CameraPipelineData>(out var data) ? data : camera.gameObject.AddComponent<CameraPipelineData>();
    }

    /// <summary>Base, unless the camera's pipeline data says overlay.</summary>
    public static CameraRenderType RenderTypeOf(Camera camera) =>
        camera.TryGetComponent<CameraPipelineData>(out var data) ? data.renderType : CameraRenderType.Base;
}
