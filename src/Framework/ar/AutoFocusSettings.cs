using Engine;
using Platform.AR;

namespace Framework.AR;

/// <summary>Keeps the AR camera on continuous autofocus: at the AR start and at every resume.</summary>
/// <remarks>Its handlers stay registered after it is destroyed; they touch nothing of the component.</remarks>
public sealed class AutoFocusSettings : Behaviour
{
    protected override void Start()
    {
        var runtime = ARRuntime.Instance;
        runtime.RegisterVuforiaStartedCallback(SetAutoFocus);
        runtime.RegisterOnPauseCallback(OnPaused);
    }

    private static void OnPaused(bool paused)
    {
        if (!paused)
        {
            SetAutoFocus();
        }
    }

    private static void SetAutoFocus()
    {
        EngineLog.Info("The focus of the device camera is set to 'Auto'");
        ARRuntime.Instance.Camera.SetFocusMode(FocusMode.FOCUS_MODE_CONTINUOUSAUTO);
    }
}
