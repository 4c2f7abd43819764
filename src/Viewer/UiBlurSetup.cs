using Engine;
using Framework.Resources;
using Framework.Shell;
using Framework.UI;

namespace Viewer;

/// <summary>The Viewer's render pipeline settings for the UI blur: a <see cref="UiBlur"/> feature on the cameras that
/// draw the UI layer, blurring the content's <see cref="SourceName"/> into the global texture
/// <see cref="OutputName"/>, which UI graphics of the content may show.</summary>
/// <remarks>
/// The feature is added when the scripts first start and stays for the app's run (a script-only restart keeps it);
/// its picture loads through the resource manager, and content without it gets no blur (the pass does nothing without
/// a sprite). Main thread only.
/// </remarks>
internal sealed class UiBlurSetup
{
    /// <summary>The content's picture that is blurred.</summary>
    public const string SourceName = "blur.png";

    /// <summary>The global texture that holds the blurred picture.</summary>
    public const string OutputName = "_UiBlurTex";

    private const int UILayer = 5;

    private UiBlur? _blur;
    private ResHandle? _picture;

    /// <summary>Adds the feature and asks for its picture, once.</summary>
    public void Start()
    {
        if (_blur != null && RenderPipeline.rendererFeatures.Contains(_blur))
        {
            return;
        }

        _blur = new UiBlur { name = "UiBlur" };
        _blur.setting.cameraLayers = 1 << UILayer;
        _blur.setting.BlurOutput = OutputName;
        _blur.setting.BlurOffset = 1.5f;
        _blur.setting.BlurLoop = 3;
        RenderPipeline.AddRendererFeature(_blur);
        var blur = _blur;
        _picture = ResourceManager.Instance.LoadSprite(SourceName, handle =>
        {
            if (handle.obj is Sprite sprite && RenderPipeline.rendererFeatures.Contains(blur))
            {
                blur.setting.BlurTex = sprite;
                blur.Create();
            }
        });
    }

    /// <summary>The handle that keeps the picture loaded while the blur runs.</summary>
    public ResHandle? Picture => _picture;

    /// <summary>Starts the blur with the scripts.</summary>
    public void Watch()
    {
        LuaEngine.EnvStarted -= OnScriptsStarted;
        LuaEngine.EnvStarted += OnScriptsStarted;
    }

    /// <summary>Stops watching the scripts.</summary>
    public void Unwatch() => LuaEngine.EnvStarted -= OnScriptsStarted;

    private void OnScriptsStarted(int generation) => Start();
}
