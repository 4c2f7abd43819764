using Engine;

namespace Framework.UI;

/// <summary>A render pipeline feature that adds one pass to every camera that draws one of its layers: it blurs the
/// texture of a configured sprite into the temporary target "_Blur1" by repeated two-pass copies through a blur
/// shader, and, when the settings name an output, copies the result into a texture of its own that stays set as that
/// global texture for graphics to show.</summary>
/// <remarks>
/// The pass material is made once, in <see cref="Create"/> (again when the shader changed), and destroyed with the
/// feature, so drawing frames makes no materials; the output texture is made again only when the blur's size changes,
/// and goes with the feature. The release of both temporary targets is recorded inside the command buffer, and the
/// target size and down-sample are at least 1. Main thread only.
/// </remarks>
public class UiBlur : RenderFeature
{
    /// <summary>The name of the blur shader the engine ships.</summary>
    public const string DefaultShaderName = "Hidden/UiBlur";

#pragma warning disable CA1051, SA1401 // Edited in the pipeline settings under these names.
    public mysetting setting = new();
#pragma warning restore CA1051, SA1401

    private CustomRenderPass? mypass;

    /// <summary>The pass built by <see cref="Create"/>.</summary>
    public CustomRenderPass? Pass => mypass;

    public override void Create()
    {
        var previous = mypass;
        mypass = new CustomRenderPass(setting.passEvent, setting.shader, "Blur", setting.BlurOffset, setting.BlurDownSample, setting.BlurLoop, setting.BlurTex)
        {
            BlurOutput = setting.BlurOutput,
        };
        if (previous != null)
        {
            mypass.AdoptMaterial(previous);
            previous.DestroyMaterial();
        }
    }

    public override void AddRenderPasses(FeatureRenderer renderer, in RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (mypass == null || (renderer.camera.cullingMask & setting.cameraLayers) == 0)
        {
            return;
        }

        mypass.setup(renderer.cameraColorTarget);
        renderer.EnqueuePass(mypass);
    }

    protected override void Dispose(bool disposing)
    {
        mypass?.DestroyMaterial();
        mypass = null;
        base.Dispose(disposing);
    }

    /// <summary>The feature's settings.</summary>
#pragma warning disable CA1034, CA1051, SA1401, CA1707, CS8981, IDE1006 // Nested settings record, named as the pipeline settings name it.
    public class mysetting
    {
        public RenderPassEvent passEvent = RenderPassEvent.AfterRenderingTransparents;
        public Shader? shader = Shader.Find(DefaultShaderName);
        public float BlurOffset = 1f;
        public int BlurDownSample = 1;
        public int BlurLoop = 1;
        public Sprite? BlurTex;

        /// <summary>The layers whose cameras run the pass: a camera drawing none of them is skipped; every layer by default.</summary>
        public int cameraLayers = ~0;

        /// <summary>The global texture name under which the blurred image stays after the pass; none keeps it only in
        /// the temporary target, released with the buffer.</summary>
        public string? BlurOutput;
    }

    /// <summary>The blur pass.</summary>
    public class CustomRenderPass : RenderPass
    {
        public Shader? shader;
        public Material? passMat;
        public RenderTargetIdentifier passSource;
        public string passTag;
        public float BlurOffset;
        public int BlurDownSample;
        public int BlurLoop;
        public Sprite? tex;
        public string? BlurOutput;
#pragma warning restore CA1034, CA1051, SA1401, CA1707, CS8981, IDE1006

        private RenderTexture? _output;

        private static readonly int s_blur1 = Shader.PropertyToID("_Blur1");
        private static readonly int s_blur2 = Shader.PropertyToID("_Blur2");

        public CustomRenderPass(RenderPassEvent passEvent, Shader? shader, string tag, float offset, int downSample, int loop, Sprite? sprite)
        {
            renderPassEvent = passEvent;
            this.shader = shader;
            passTag = tag;
            BlurOffset = offset;
            BlurDownSample = downSample;
            BlurLoop = loop;
            tex = sprite;
            passMat = shader != null ? new Material(shader) { name = "UiBlur" } : null;
        }

        /// <summary>Records the camera target this frame's pass reads.</summary>
        public void setup(RenderTargetIdentifier source) => passSource = source;

        public override void Execute(RenderContext context, in RenderingData renderingData)
        {
            var texture = tex != null ? tex.texture : null;
            if (texture == null)
            {
                return;
            }

            var cmd = new CommandBuffer(passTag);
            int down = Math.Max(1, BlurDownSample);
            int w = Math.Max(1, texture.width / down);
            int h = Math.Max(1, texture.height / down);
            passMat?.SetVector("_BlurOffset", new Vector4(BlurOffset / w, BlurOffset / h, w, h));
            cmd.GetTemporaryRT(s_blur1, w, h, 0, FilterMode.Bilinear, RenderTextureFormat.ARGB32);
            cmd.GetTemporaryRT(s_blur2, w, h, 0, FilterMode.Bilinear, RenderTextureFormat.ARGB32);
            cmd.Blit(texture, s_blur1);
            for (int i = 0; i < BlurLoop; i++)
            {
                cmd.Blit(s_blur1, s_blur2, passMat, 0);
                cmd.Blit(s_blur2, s_blur1, passMat, 1);
            }

            if (!string.IsNullOrEmpty(BlurOutput))
            {
                cmd.Blit(s_blur1, Output(w, h));
                cmd.SetGlobalTexture(BlurOutput, _output);
            }

            cmd.ReleaseTemporaryRT(s_blur1);
            cmd.ReleaseTemporaryRT(s_blur2);
            context.ExecuteCommandBuffer(cmd);
            cmd.Release();
        }

        internal void AdoptMaterial(CustomRenderPass previous)
        {
            if (previous.passMat != null && previous.shader == shader && passMat != null)
            {
                Engine.Object.Destroy(passMat);
                passMat = previous.passMat;
                previous.passMat = null;
            }
        }

        internal void DestroyMaterial()
        {
            if (passMat != null)
            {
                Engine.Object.Destroy(passMat);
                passMat = null;
            }

            if (_output != null)
            {
                if (!string.IsNullOrEmpty(BlurOutput) && Shader.GetGlobalTexture(BlurOutput) == _output)
                {
                    Shader.SetGlobalTexture(BlurOutput, null);
                }

                _output.Release();
                Engine.Object.Destroy(_output);
                _output = null;
            }
        }

        /// <summary>The output texture of <paramref name="w"/> × <paramref name="h"/>, made again when the size changed.</summary>
        private RenderTexture Output(int w, int h)
        {
            if (_output != null && (_output.width != w || _output.height != h))
            {
                _output.Release();
                Engine.Object.Destroy(_output);
                _output = null;
            }

            return _output ??= new RenderTexture(w, h, 0, RenderTextureFormat.ARGB32) { name = "UiBlur output", filterMode = FilterMode.Bilinear };
        }
    }
}
