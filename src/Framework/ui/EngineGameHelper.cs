using Engine;
using Framework.Foundation;

namespace Framework.UI;

/// <summary>The overlay camera stack of the scene's main camera.</summary>
/// <remarks>No operation checks for duplicates; failures are logged as errors. Main thread only.</remarks>
public static class EngineGameHelper
{
    /// <summary>Appends the camera to the main camera's stack.</summary>
    public static void AdditonalCameraStack(Camera? camera)
    {
        try
        {
            Stack().Add(camera!);
        }
        catch (InvalidOperationException e)
        {
            Logger.LogError(e.Message);
        }
    }

    /// <summary>Appends each camera of the list in order, when a main camera exists.</summary>
    public static void AdditonalCameraStack(IEnumerable<Camera?>? cameras)
    {
        try
        {
            if (Camera.main != null && cameras != null)
            {
                Stack().AddRange(cameras!);
            }
        }
        catch (InvalidOperationException e)
        {
            Logger.LogError(e.Message);
        }
    }

    /// <summary>Puts the camera at the front of the stack, when a main camera exists.</summary>
    public static void AdditonalOneCameraStack(Camera? camera)
    {
        try
        {
            if (Camera.main != null)
            {
                Stack().Insert(0, camera!);
            }
        }
        catch (InvalidOperationException e)
        {
            Logger.LogError(e.Message);
        }
    }

    public static void RemoveCameraStack(Camera? camera)
    {
        try
        {
            Stack().Remove(camera!);
        }
        catch (InvalidOperationException e)
        {
            Logger.LogError(e.Message);
        }
    }

    /// <summary>Empties the stack, when a main camera exists.</summary>
    public static void ClearCameraStack()
    {
        if (Camera.main is { } main)
        {
            main.GetPipelineData().cameraStack.Clear();
        }
    }

    private static List<Camera> Stack() =>
        (Camera.main ?? throw new InvalidOperationException("EngineGameHelper: there is no main camera")).GetPipelineData().cameraStack;
}
