using Engine;
using Framework.Cameras;
using Framework.Foundation;
using Framework.Resources;
using Framework.Scenes;
using Platform.Lua;

namespace Framework.Shell;

/// <summary>The one list of classes the scripts can reach through "CS", by subsystem.</summary>
/// <remarks>
/// A Part that makes a class script-visible adds it to its subsystem's list here. The engine layer is exposed
/// whole except its hosting, file-system and network plumbing; framework classes are listed one by one because
/// some hold keys or reach files outside the scripts' folders. A form (<see cref="WebForm"/>) only builds a body,
/// so the scripts may make one for the HTTP manager's form post.
/// </remarks>
public static class LuaExposure
{
    private static readonly Type[] s_engineExcluded =
    [
        typeof(FrameHost), typeof(FrameHostOptions), typeof(PlayerLoop), typeof(PlayerLoopPhase), typeof(ManualClock),
        typeof(StopwatchClock), typeof(IClock), typeof(IFrameRenderer), typeof(EngineFolders), typeof(ConsoleLogSink),
        typeof(FileLogSink), typeof(MemoryLogSink), typeof(ILogSink), typeof(ScriptedInput), typeof(IInputSource),
        typeof(TypeRegistry), typeof(ContentLoadHooks), typeof(BundleWriter), typeof(BundleIndex), typeof(BundleAssetEntry),
        typeof(AssetBundle), typeof(AssetBundleCreateRequest), typeof(AssetBundleRequest),
        typeof(WebRequest), typeof(WebRequestAsyncOperation), typeof(DownloadHandler),
        typeof(IClipboard), typeof(HeadlessClipboard), typeof(HeadlessRenderBackend), typeof(Audio), typeof(IAudioBackend), typeof(NullAudio), typeof(AudioVoice), typeof(SerializeFieldAttribute), typeof(MainThread), typeof(EngineLog), typeof(InjectedInput),
        typeof(ITransformWatcher),

        // What only the window back-end draws from or feeds: frames, draw lists, glyph atlases, emulated touches.
        typeof(RenderPipeline), typeof(IRenderBackend), typeof(RenderContext), typeof(RenderTraversal), typeof(ResolutionRequest),
        typeof(Engine.UI.UIDrawList), typeof(Engine.UI.UIDrawItem), typeof(Engine.UI.CanvasTraversal), typeof(Engine.UI.GUICommand),
        typeof(Engine.UI.IGlyphSource), typeof(Engine.UI.FontGlyphs), typeof(Engine.UI.GlyphMetrics), typeof(Engine.UI.GlyphQuad),
        typeof(Engine.UI.TextLayout), typeof(Engine.UI.TextLayoutResult), typeof(Engine.UI.TextLayoutSettings),
        typeof(EmulatedTouchInput), typeof(TouchEmulation), typeof(AssetKinds),

        // Geometry the engine's and the framework's scroll views share.
        typeof(Engine.UI.ScrollBounds),
    ];

    private static readonly Lazy<LuaTypeRegistry> s_registry = new(Build);

    /// <summary>The registry every environment of the framework uses; built at first use, on whichever thread asks first.</summary>
    public static LuaTypeRegistry Registry => s_registry.Value;

    private static LuaTypeRegistry Build()
    {
        var registry = new LuaTypeRegistry().AddPlainTypes();
        AddEngine(registry);
        AddFoundation(registry);
        ToolsExposure.AddTo(registry);
        LanguageExposure.AddTo(registry);
        AddResources(registry);
        AddShell(registry);
        AddCameraInput(registry);
        AddGlobe(registry);
        AddUI(registry);
        AddScenes(registry);
        AddSceneLook(registry);
        AddAvatarCameras(registry);
        AddAR(registry);
        AddMedia(registry);
        AddDocumentedNames(registry);

        // Screenshots are documented in their own namespace and reached by their bare name as well.
        registry.Alias(typeof(Framework.AR.ScreenShoot), "ScreenShoot");

        // So are the effect duration tag and the curved flight.
        registry.Alias(typeof(ParticleSystemDuration), "ParticleSystemDuration");
        registry.Alias(typeof(SimpleCurve), "SimpleCurve");
        return registry;
    }

    /// <summary>
    /// Framework classes whose documented name carries a namespace of its own; every other framework class is
    /// documented by its bare name. A subsystem whose classes are documented as, say, <c>Quorvel.AR.X</c> adds
    /// a row <c>[typeof(X)] = "Quorvel.AR.X"</c> here.
    /// </summary>
    private static readonly Dictionary<Type, string> s_documentedNames = new()
    {
        [typeof(Framework.AR.ModelTargetsManager)] = "Quorvel.AR.ModelTargetsManager",
        [typeof(Framework.AR.ScreenShoot)] = "Quorvel.ScreenShoot",
        [typeof(ParticleSystemDuration)] = "Quorvel.ParticleSystemDuration",
        [typeof(SimpleCurve)] = "Quorvel.SimpleCurve",
        [typeof(QuorvelPostEffect)] = "Quorvel.QuorvelPostEffect",
        [typeof(FilterParameter)] = "Quorvel.FilterParameter",
    };

    /// <summary>
    /// Content is written against the classes' documented names: <c>CS.ResourceManager</c>, <c>CS.LuaEngine</c>,
    /// or the documented namespace where there is one. Each registered framework class (nested classes come
    /// with their outer class) gets that name beside its own dotted one.
    /// </summary>
    private static void AddDocumentedNames(LuaTypeRegistry registry)
    {
        foreach (Type t in registry.Types.Where(t => t.DeclaringType is null && t.Namespace?.StartsWith("Framework", StringComparison.Ordinal) == true).ToArray())
        {
            string name = s_documentedNames.TryGetValue(t, out var documented) ? documented : LuaTypeRegistry.ScriptName(t)[(t.Namespace!.Length + 1)..];
            registry.Alias(t, name);
        }
    }

    /// <summary>The engine layer: scene objects, components, maths, time, input, UI, assets and the log.</summary>
    private static void AddEngine(LuaTypeRegistry registry)
    {
        var excluded = new HashSet<Type>(s_engineExcluded);
        var types = typeof(GameObject).Assembly.GetExportedTypes()
            .Where(t => t.Namespace is "Engine" or "Engine.UI" && !excluded.Contains(t) && !typeof(Attribute).IsAssignableFrom(t)
                && !t.Name.StartsWith("Template", StringComparison.Ordinal))
            .ToArray();
        registry.Add(types);

        // Switches of the program and its tests, and loads from arbitrary files, are not the scripts' to touch.
        registry
            .Hide(typeof(Engine.Resources), nameof(Engine.Resources.RootFolder), nameof(Engine.Resources.unusedAssetsUnloaded),
                "add_unusedAssetsUnloaded", "remove_unusedAssetsUnloaded")
            .Hide(typeof(SceneManager), nameof(SceneManager.BuiltinSceneFolder), nameof(SceneManager.LoadSceneFromFile))
            .Hide(typeof(Application), nameof(Application.AllowOpenUrl), nameof(Application.UrlLauncher))
            .Hide(typeof(GUIUtility), nameof(GUIUtility.ClipboardBackend))
            .Hide(typeof(Input), nameof(Input.Source))
            .Hide(typeof(MeshCollider), nameof(MeshCollider.ContactsWithoutTree))
            .Hide(typeof(Gyroscope), nameof(Gyroscope.Feed), nameof(Gyroscope.keyDriven))
            .Hide(typeof(AudioSource), nameof(AudioSource.voices))

            // Pose watchers are C# objects called from inside a transform write; a script has its hasChanged.
            .Hide(typeof(Transform), nameof(Transform.AddWatcher), nameof(Transform.RemoveWatcher))

            // What only the window back-end and the tests call or hear: the frame size, resize requests, the supported formats.
            .Hide(typeof(Screen), nameof(Screen.SetFramebufferSize), nameof(Screen.resolutionRequested), "add_resolutionRequested", "remove_resolutionRequested")
            .Hide(typeof(SystemInfo), nameof(SystemInfo.SetRenderTextureFormatSupport))

            // Where shader files are read from, and the tests' view of every rendering command.
            .Hide(typeof(Shader), nameof(Shader.SearchFolder), nameof(Shader.ClearCache))
            .Hide(typeof(RenderContext), nameof(RenderContext.commandExecuted), "add_commandExecuted", "remove_commandExecuted")
            .Hide(typeof(Graphics), nameof(Graphics.blitExecuted), "add_blitExecuted", "remove_blitExecuted");
    }

    /// <summary>Subsystem 1: the singleton base (for the inherited <c>Instance</c>), logging, settings and the HTTP client.</summary>
    /// <remarks>
    /// The scene-object extension classes join here with routes for their clashing names, so that
    /// <c>go:AddChild(obj)</c> and <c>transform:DestroyChildren()</c> reach the framework's versions:
    /// <c>registry.Add(typeof(VessaExtension), typeof(GameTool)).Route(typeof(GameObject), "AddChild", ...)</c>.
    /// The native log sink is called on worker threads, where a Lua function must never run, so it stays hidden.
    /// </remarks>
    private static void AddFoundation(LuaTypeRegistry registry) => registry
        .Add(typeof(Singleton<>), typeof(Logger), typeof(AppConst), typeof(Const), typeof(LocalDB), typeof(QuorvelHttpManager))
        .Hide(typeof(Logger), nameof(Logger.NativeLogSink));

    /// <summary>Subsystem 2: loading by name into handles, load groups, built-in records and versions.</summary>
    /// <remarks>The download progress event is raised on worker threads and stays hidden from scripts.</remarks>
    private static void AddResources(LuaTypeRegistry registry) => registry.Add(
        typeof(Framework.Resources.ResourceManager), typeof(Framework.Resources.ResHandle), typeof(Framework.Resources.Loader),
        typeof(Framework.Resources.LoadType), typeof(Framework.Resources.RefInfoPriority),
        typeof(Framework.Resources.ResourceInfo), typeof(Framework.Resources.VersionManager));

    /// <summary>Subsystem 3: the application shell and the script host.</summary>
    private static void AddShell(LuaTypeRegistry registry) => registry.Add(
        typeof(GamePrecedure), typeof(LuaEngine), typeof(ErrorSystemOption), typeof(AppConfig),
        typeof(EnvState), typeof(RestartOption), typeof(PlatformManager), typeof(CacheHelper), typeof(GameMgr),
        typeof(LuaUIComponent));

    /// <summary>Subsystem 4: the touch hub, the camera rig's facade and its state records, and the joystick component.</summary>
    /// <remarks>
    /// The Normal state's record stays opaque: scripts get one from <c>CreateNormalArgs</c> and hand it back. Gesture
    /// records come from the gesture library with their direction and kind codes.
    /// </remarks>
    private static void AddCameraInput(LuaTypeRegistry registry) => registry.Add(
        typeof(GliskProxy), typeof(CCameraProxy), typeof(CamStateArgsBase), typeof(CameraFocusArgs), typeof(CameraFreeArgs),
        typeof(CameraFollowArgs), typeof(CameraCommonArgs), typeof(JoystickController),
        typeof(Platform.Gestures.Gesture), typeof(Platform.Gestures.SwipeDirection), typeof(Platform.Gestures.GestureType));

    /// <summary>Subsystem 5: depth layers, views and the UI helper facade, the input lock and screen bars, the
    /// framework's button, its click and long-press listeners, 3D models in UI, the recycling lists and the small
    /// graphics that scripts touch.</summary>
    private static void AddUI(LuaTypeRegistry registry) => registry.Add(
        typeof(Framework.UI.UILayerManagerHelper), typeof(Framework.UI.UIDepthCamera), typeof(Framework.UI.UIFocus),
        typeof(Framework.UI.MaskType), typeof(Framework.UI.EngineGameHelper), typeof(Framework.UI.UIView),
        typeof(Framework.UI.UIHelper), typeof(Framework.UI.UILockManagerHelper), typeof(Framework.UI.UIResolutionHelper),
        typeof(Framework.UI.QuorvelButton), typeof(Framework.UI.CircleImage), typeof(Framework.UI.SpriteRatioFitter),
        typeof(Framework.UI.UI3DModule), typeof(Framework.UI.UI3DModuleBase), typeof(Framework.UI.UI3DManager),
        typeof(Framework.UI.Vyx3DViewControl), typeof(Framework.UI.UIModelCamCtrl), typeof(Framework.UI.UIComponentFor3D),
        typeof(Framework.UI.UI3DModuleParams),
        typeof(Framework.UI.UIDynamicScrollView), typeof(Framework.UI.UIDynamicPageScrollView), typeof(Framework.UI.VyxScrollView),
        typeof(Framework.UI.UIDynamicScrollViewWithSnapCondition), typeof(Framework.UI.UIDynamicScrollViewItem),
        typeof(Framework.UI.UIDynamicScrollViewInitParam), typeof(Framework.UI.ListItemArrangeType),
        typeof(Framework.UI.ItemCornerEnum), typeof(Framework.UI.SnapStatus), typeof(Framework.UI.ItemPrefabConfData),
        typeof(Framework.UI.UIEventTriggerListener), typeof(Framework.UI.UILongPressTriggerListener), typeof(Framework.UI.QuorvelScrollView),
        typeof(Framework.UI.RotationPageView), typeof(Framework.UI.PageItem), typeof(Framework.UI.ItemPosData), typeof(Framework.UI.ItemIdData),
        typeof(Framework.UI.RadialSlider), typeof(Framework.UI.ScrollContent), typeof(Framework.UI.UISelectObjectPath),
        typeof(Framework.UI.ResetChildsMaterialComponent), typeof(Framework.UI.PlxDataChangeUiTex), typeof(Framework.UI.Slideshow));

    /// <summary>Subsystem 4: the globe map and the handler its flights return, the earth manager, its facade and its
    /// loader; the orbit camera under the globe map stays closed.</summary>
    private static void AddGlobe(LuaTypeRegistry registry) => registry.Add(
        typeof(Framework.Cameras.GlobeMap), typeof(Framework.Cameras.CallbackHandler), typeof(EarthManager),
        typeof(EarthProxy), typeof(EarthLoader));

    /// <summary>Subsystem 6: the tile viewer's tile-set component, its pivots and its mouse camera; the sound
    /// controller with its request record and kinds; the trigger areas' volume, event and data tag; the effect curve,
    /// the particle duration tag, the billboard's follow and the curved flight.</summary>
    /// <remarks>
    /// The storage client and its keys stay out of reach: the component makes the client from the deployment
    /// settings and exposes neither. Tile reads open files only inside the tile-set folder a path names.
    /// </remarks>
    private static void AddScenes(LuaTypeRegistry registry) => registry.Add(
        typeof(ReaderOSGB), typeof(Model), typeof(Cameramove_new), typeof(SoundController), typeof(SoundData), typeof(SoundType),
        typeof(TriggerArea), typeof(TriggerAreaEnter), typeof(TriggerAction),
        typeof(EffectCure), typeof(ParticleSystemDuration), typeof(FaceToCamera), typeof(SimpleCurve))
        .Hide(typeof(FaceToCamera), nameof(FaceToCamera.canvas), nameof(FaceToCamera.rt), nameof(FaceToCamera.mainCamera),
            nameof(FaceToCamera.target), nameof(FaceToCamera.updatePos), nameof(FaceToCamera.reverse));

    /// <summary>Subsystem 6: the quality level, the post controller, scene data and parts, named materials and the
    /// scriptable post effect with its typed parameters; and the scene components a script puts together a scene
    /// from (the environment's writers, the water mirror, decals, bloom and the debug panel).</summary>
    /// <remarks>The level's change event is for framework listeners; scripts set and read the level.</remarks>
    private static void AddSceneLook(LuaTypeRegistry registry) => registry
        .Add(typeof(ShaderLevel), typeof(PostController), typeof(SceneData), typeof(SceneChunk), typeof(RendererInfo),
            typeof(MaterialCacheComponent), typeof(QuorvelPostEffect), typeof(FilterParameter),
            typeof(SceneMainLight), typeof(SceneNoise), typeof(Wind), typeof(Sky), typeof(SkyBoxSetting), typeof(SnowController),
            typeof(PlanarReflection), typeof(Decal), typeof(BloomEffect), typeof(MobileSwitcher),
            typeof(ShaderLevel.Level), typeof(PlanarReflection.TextureSize), typeof(FilterParameter.ParaType))
        .Hide(typeof(ShaderLevel), nameof(ShaderLevel.LevelChanged), "add_LevelChanged", "remove_LevelChanged");

    /// <summary>Subsystem 4: the avatar camera and character, the gyroscope camera, the mini-map marker and screen rectangle, and the camera rig's brain and the free-look camera the avatar camera hands out.</summary>
    private static void AddAvatarCameras(LuaTypeRegistry registry) => registry.Add(
        typeof(CameraControllerEx), typeof(CharacterAnimation), typeof(CameraControllerByGyro), typeof(MiniMapping), typeof(POICS),
        typeof(Platform.CameraRig.FreeLookCamera), typeof(Platform.CameraRig.VirtualCameraBase), typeof(Platform.CameraRig.CameraBrain), typeof(Platform.CameraRig.AxisState),
        typeof(Platform.CameraRig.FreeLookRig), typeof(Platform.CameraRig.Orbit), typeof(Platform.CameraRig.LensSettings));

    /// <summary>Subsystem 7: the AR facade and the AR scene's components the scripts drive, with what the runtime
    /// hands them (hit results, tracking states, the AR camera's settings), the plane finder and content positioner, and
    /// the simulated device's controls and surroundings.</summary>
    private static void AddAR(LuaTypeRegistry registry)
    {
        registry.Add(
            typeof(Framework.AR.ARProxy), typeof(Framework.AR.VuforiaDataManager), typeof(Framework.AR.TrackableSettings),
            typeof(Framework.AR.TrackableSettings1), typeof(Framework.AR.TrackableSettings2), typeof(Framework.AR.ModelTargetsManager),
            typeof(Framework.AR.PlaneManager), typeof(Framework.AR.PlaneMode), typeof(Framework.AR.ARPlaceEvent),
            typeof(Framework.AR.StatusMessage), typeof(Platform.AR.HitTestResult), typeof(Platform.AR.ARBehaviour),
            typeof(Platform.AR.TrackableStatus), typeof(Platform.AR.StatusInfo), typeof(Framework.AR.ColliderTest),
            typeof(Framework.AR.OnTriggerEvent), typeof(Platform.AR.PlaneFinderBehaviour), typeof(Platform.AR.ContentPositioningBehaviour),
            typeof(Platform.AR.DeviceControls), typeof(Platform.CameraFeed.SimulatedWorld));

        // The manager is documented in its own namespace; its bare name serves too.
        registry.Alias(typeof(Framework.AR.ModelTargetsManager), "ModelTargetsManager");
    }

    /// <summary>Subsystem 7, media capture: the QR scanner's script members, screenshots, and the video controller
    /// with the player types it hands out.</summary>
    /// <remarks>Which back-end decodes is the program's choice, not the scripts'.</remarks>
    private static void AddMedia(LuaTypeRegistry registry) => registry
        .Add(
            typeof(Framework.AR.QRCodeScanning), typeof(Framework.AR.ScreenShoot), typeof(Framework.AR.PlavoController), typeof(Platform.Video.MediaPlayer),
            typeof(Platform.Video.ApplyToMaterial), typeof(Platform.Video.MediaPlayerEvent), typeof(Platform.Video.MediaPathType))
        .Hide(typeof(Framework.AR.QRCodeScanning), nameof(Framework.AR.QRCodeScanning.scanningButton), nameof(Framework.AR.QRCodeScanning.webCamTexture), nameof(Framework.AR.QRCodeScanning.IsScanning))
        .Hide(typeof(Platform.Video.MediaPlayer), nameof(Platform.Video.MediaPlayer.DefaultBackend), nameof(Platform.Video.MediaPlayer.Backend))
        .Hide(typeof(Platform.Video.MediaPlayerEvent), nameof(Platform.Video.MediaPlayerEvent.Invoke), nameof(Platform.Video.MediaPlayerEvent.RemoveAllListeners));
}
