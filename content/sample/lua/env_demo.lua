-- The environment page: a lit, fogged, shadowed scene under a gradient sky with wind, snow globals and falling snow, a
-- lightmapped part carried by its scene data, a decal settled on a "height" ground, a water plane with a planar mirror,
-- a tiled wall whose shader has a cheaper variant, and the main camera with bloom, the post effect and the
-- quality-driven post controller. While the page is open: 1, 2 and 3 set the quality High, Medium and Low (the mirror
-- shows at High only, shadows at High and Medium, the wall's tiles at High and Medium; each level renders at a smaller
-- size, scaled to the window), F fades the post effect out, B darkens, Z freezes the picture, D shows the debug
-- switcher panel. Escape (or Close) goes back home.
local E = CS.Engine
local V3 = E.Vector3

local page = { name = "environment", caption = "Environment", file = "page_env.prefab", mask = CS.MaskType.MT_None }

-- The scene stands far off the home page, so the home page's objects stay out of the view.
local SITE = V3(400, 0, 0)

local function prim(kind, name, parent, position, scale, r, g, b, shaderName)
    local go = E.GameObject.CreatePrimitive(kind)
    go.name = name
    go.transform:SetParent(parent.transform, false)
    go.transform.localPosition = position
    go.transform.localScale = scale
    local renderer = go:GetComponent("MeshRenderer")
    local material = E.Material(E.Shader.Find(shaderName or "Standard"))
    material.color = E.Color(r, g, b, 1)
    renderer.sharedMaterial = material
    return go
end

-- A component added to an inactive holder, so its settings are in place before it wakes.
local function quiet(go, type)
    local was = go.activeSelf
    go:SetActive(false)
    local c = go:AddComponent(type)
    return c, function() go:SetActive(was) end
end

local function buildScene(self)
    local root = E.GameObject("EnvScene")
    root.transform.position = SITE
    self.root = root

    -- Scene data: fog and ambient light for the lit objects, and the lightmap record of the lightmapped part.
    local data, wake = quiet(root, typeof(CS.SceneData))
    data.fog = true
    data.fogMode = E.FogMode.Linear
    data.fogColor = E.Color(0.62, 0.68, 0.78, 1)
    data.fogStartDistance = 12
    data.fogEndDistance = 60
    data.ambientIntensity = 1
    wake()
    E.RenderSettings.ambientLight = E.Color(0.35, 0.37, 0.42, 1)

    local sun = E.GameObject("Sun")
    sun.transform:SetParent(root.transform, false)
    sun.transform.localRotation = E.Quaternion.Euler(50, -30, 0)
    local light = sun:AddComponent(typeof(E.Light))
    light.color = E.Color(1, 0.95, 0.85, 1)
    light.intensity = 1.1
    light.shadows = E.LightShadows.Soft
    root:AddComponent(typeof(CS.SceneMainLight)).mainLight = light

    local wind = root:AddComponent(typeof(CS.Wind))
    wind.directionX = 1
    wind.directionY = 0.3
    wind.speed = 2
    wind.scale = 0.5
    root:AddComponent(typeof(CS.SceneNoise))
    local snow, wakeSnow = quiet(root, typeof(CS.SnowController))
    snow.snow = true
    snow.range = 0.6
    wakeSnow()

    -- Falling snow: flakes from a wide box above the scene, drifting down, already falling when the page opens.
    local flakes = E.GameObject("Snowfall")
    flakes.transform:SetParent(root.transform, false)
    flakes.transform.localPosition = V3(0, 9, 8)
    flakes.transform.localRotation = E.Quaternion.Euler(90, 0, 0)
    local fall, wakeFall = quiet(flakes, typeof(E.ParticleSystem))
    local main = fall.main
    main.startLifetime = 9
    main.startSpeed = 1.1
    main.startSize = 0.07
    main.startColor = E.Color(0.88, 0.92, 1, 1)
    main.maxParticles = 1500
    main.simulationSpace = E.ParticleSystemSimulationSpace.World
    fall.emission.rateOverTime = 160
    fall.shape.shapeType = E.ParticleSystemShapeType.Box
    fall.shape.scale = V3(26, 22, 0.2)
    flakes:AddComponent(typeof(E.ParticleSystemRenderer)).sharedMaterial = E.Material(E.Shader.Find("Unlit/Color"))
    wakeFall()
    fall:Simulate(8, true, true)
    fall:Play()

    -- The sky: a gradient of four keys written into the sky material's colours.
    local skyMaterial = E.Material(E.Shader.Find("Skybox/Gradient"))
    local skySetting, wakeSky = quiet(root, typeof(CS.SkyBoxSetting))
    skySetting.skybox = skyMaterial
    wakeSky()
    E.RenderSettings.skybox = skyMaterial
    local sky = root:AddComponent(typeof(CS.Sky))
    local gradient = E.Gradient()
    gradient.colorKeys = {
        E.GradientColorKey(E.Color(0.85, 0.82, 0.75, 1), 0),
        E.GradientColorKey(E.Color(0.62, 0.72, 0.86, 1), 0.35),
        E.GradientColorKey(E.Color(0.35, 0.52, 0.82, 1), 0.7),
        E.GradientColorKey(E.Color(0.16, 0.28, 0.62, 1), 1),
    }
    sky.skyColor = gradient
    sky:ValuesEdited()

    -- The ground called "height", with a decal settled on it.
    local ground = prim(E.PrimitiveType.Plane, "height", root, V3(0, 0, 6), V3(4, 1, 4), 0.45, 0.6, 0.4)
    ground:AddComponent(typeof(E.MeshCollider)).sharedMesh = ground:GetComponent("MeshFilter").sharedMesh
    local decal = prim(E.PrimitiveType.Quad, "Decal", root, V3(-4, 3, 8), V3(1, 1, 1), 0.9, 0.2, 0.2)
    decal.transform.localRotation = E.Quaternion.Euler(-90, 0, 0)
    local system = decal:AddComponent(typeof(E.ParticleSystem))
    system.playOnAwake = false
    decal:AddComponent(typeof(CS.Decal))
    data:InitDecal()

    -- Lit, fogged objects at several distances; the far ones fade into the fog.
    for i = 0, 5 do
        prim(E.PrimitiveType.Cube, "Block" .. i, root, V3(-6 + i * 2.4, 1, 10 + i * 7), V3(1.4, 2, 1.4), 0.8, 0.55 - i * 0.05, 0.3)
    end

    -- The lightmapped part: its renderers' lightmap records come from the scene data.
    local part = prim(E.PrimitiveType.Cube, "LightmappedPart", root, V3(5, 0.6, 9), V3(2, 1.2, 2), 0.7, 0.7, 0.75)
    local partRenderer = part:GetComponent("MeshRenderer")
    partRenderer.lightmapIndex = 0
    partRenderer.lightmapScaleOffset = E.Vector4(1, 1, 0, 0)
    local chunk, wakeChunk = quiet(part, typeof(CS.SceneChunk))
    chunk:GenerateLightmapInfo(part)
    wakeChunk()
    -- A small baked lightmap: warm light on one side fading to shade on the other.
    local lightmap = E.Texture2D(8, 8)
    for y = 0, 7 do
        for x = 0, 7 do
            local t = x / 7
            lightmap:SetPixel(x, y, E.Color(1.3 - 0.9 * t, 1.1 - 0.75 * t, 0.8 - 0.5 * t, 1))
        end
    end
    lightmap:Apply()
    data.m_RendererInfo = chunk.m_RendererInfo
    data.lightmapColors = { lightmap }
    data.lightmapDirs = { lightmap }
    data.shadowMasks = { lightmap }
    data:ApplyInfo()
    data:Combine()

    -- A bright object for the bloom, and a moving one that the freeze holds still.
    prim(E.PrimitiveType.Sphere, "Glow", root, V3(0, 2.5, 14), V3(1.5, 1.5, 1.5), 1, 1, 1, "Unlit/Color")
    self.mover = prim(E.PrimitiveType.Cube, "Mover", root, V3(0, 1.2, 8), V3(1, 1, 1), 0.2, 0.5, 0.95)

    -- A tiled wall whose shader file has two variants: tiles with grout at High and Medium, the cheaper plain
    -- variant at Low (the quality level's shader level of detail picks it).
    local wall = prim(E.PrimitiveType.Cube, "TiledWall", root, V3(-7, 1.5, 6), V3(0.4, 3, 4), 0.78, 0.74, 0.66, "Scene/Tiles")
    wall:GetComponent("MeshRenderer").sharedMaterial:SetColor("_GroutColor", E.Color(0.25, 0.22, 0.2, 1))

    -- The water plane with its mirror, in front of the camera.
    local water = prim(E.PrimitiveType.Plane, "Water", root, V3(0, 0.05, -2), V3(3, 1, 1.2), 0.2, 0.35, 0.5, "Scene/Water")
    local mirror, wakeMirror = quiet(water, typeof(CS.PlanarReflection))
    mirror.userTextureSize = CS.PlanarReflection.TextureSize.large
    mirror.transparent = 0.9
    wakeMirror()
end

local function setupCamera(self)
    local camObject = E.GameObject.Find("Main Camera")
    if camObject == nil then
        return
    end
    local cam = camObject:GetComponent(typeof(E.Camera))
    self.camera = cam
    self.saved = { position = camObject.transform.position, rotation = camObject.transform.rotation,
        clear = cam.clearFlags, far = cam.farClipPlane }
    camObject.transform.position = SITE + V3(0, 3, -9)
    camObject.transform.rotation = E.Quaternion.Euler(12, 0, 0)
    cam.clearFlags = E.CameraClearFlags.Skybox
    cam.farClipPlane = 200

    local bloom = camObject:AddComponent(typeof(CS.BloomEffect))
    bloom.bloomShader = E.Shader.Find("Hidden/Bloom")
    bloom.threshold = 0.8
    bloom.intensity = 0.8
    self.bloom = bloom
    self.effect = camObject:AddComponent(typeof(CS.Quorvel.QuorvelPostEffect))

    -- The post controller follows the quality level; its profiles carry the bloom and colour settings.
    local holder = E.GameObject("EnvPost")
    holder.transform:SetParent(self.root.transform, false)
    holder:SetActive(false)
    local volume = holder:AddComponent(typeof(E.Volume))
    local function profile(name, withBloom)
        local p = E.VolumeProfile()
        p.name = name
        if withBloom then
            local bloom = E.VolumeBloom()
            bloom.threshold = 1
            bloom.intensity = 0.35
            p.components:Add(bloom)
        end
        p.components:Add(E.VolumeColorAdjustments())
        return p
    end
    volume.profile = profile("medium", true)
    local post = holder:AddComponent(typeof(CS.PostController))
    post.volume = volume
    post.cameraData = camObject:GetComponent(typeof(E.CameraPipelineData)) or camObject:AddComponent(typeof(E.CameraPipelineData))
    post.highLevelProfile = profile("high", true)
    post.mediumLevelProfile = volume.profile
    post.lowLevelProfile = profile("low", false)
    post.Budding = self.root
    -- The caps are meant for a phone's 2400-pixel long side; scaled to this window, each level's render size shows.
    local long = math.max(E.Screen.width, E.Screen.height)
    post.highLevelMaxResolution = math.floor(long * 1920 / 2400)
    post.mediumLevelMaxResolutionWidth = math.floor(long * 1496 / 2400)
    post.lowLevelMaxResolution = math.floor(long * 1280 / 2400)
    local switcher = holder:AddComponent(typeof(CS.MobileSwitcher))
    switcher.volume = volume
    switcher.enabled = false
    self.switcher = switcher
    holder:SetActive(true)
    self.post = post
end

function page.onShow(self, view)
    buildScene(self)
    setupCamera(self)
    CS.ShaderLevel.CurrentLevel = CS.ShaderLevel.Level.High
    self.time = 0
    print("environment: shown")
end

local LEVELS = { [E.KeyCode.Alpha1] = "High", [E.KeyCode.Alpha2] = "Medium", [E.KeyCode.Alpha3] = "Low" }

function page.onUpdate(self, dt)
    self.time = (self.time or 0) + dt
    if self.mover ~= nil then
        self.mover.transform.localPosition = V3(math.sin(self.time * 2) * 3, 1.2, 8)
    end
    for key, level in pairs(LEVELS) do
        if E.Input.GetKeyDown(key) then
            CS.ShaderLevel.CurrentLevel = CS.ShaderLevel.Level[level]
            print("environment: quality " .. level .. ", rendering " .. E.Screen.width .. "x" .. E.Screen.height
                .. " in a " .. E.Screen.windowWidth .. "x" .. E.Screen.windowHeight .. " window")
        end
    end
    local effect = self.effect
    if effect ~= nil then
        if E.Input.GetKeyDown(E.KeyCode.F) then
            effect.alpha = 1
            effect.enabled = true
            effect.fading = true
            print("environment: fade")
        end
        if E.Input.GetKeyDown(E.KeyCode.B) then
            effect.enabled = true
            effect.alpha = 1
            effect.Black = effect.Black < 1 and 1 or 0.35
            print("environment: black " .. effect.Black)
        end
        if E.Input.GetKeyDown(E.KeyCode.Z) then
            effect.enabled = true
            effect.isStatic = not effect.isStatic
            print("environment: freeze " .. tostring(effect.isStatic))
        end
    end
    if E.Input.GetKeyDown(E.KeyCode.D) and self.switcher ~= nil then
        self.switcher.enabled = not self.switcher.enabled
    end
end

function page.onHide(self)
    if self.camera ~= nil then
        local cam = self.camera
        cam.transform.position = self.saved.position
        cam.transform.rotation = self.saved.rotation
        cam.clearFlags = self.saved.clear
        cam.farClipPlane = self.saved.far
        if self.bloom ~= nil then E.Object.Destroy(self.bloom) end
        if self.effect ~= nil then E.Object.Destroy(self.effect) end
    end
    if self.root ~= nil then
        E.Object.Destroy(self.root)
    end
    E.RenderSettings.fog = false
    E.RenderSettings.skybox = nil
    E.Screen.ResetResolution()
    self.root, self.camera, self.bloom, self.effect, self.post, self.switcher, self.mover = nil, nil, nil, nil, nil, nil, nil
    print("environment: hidden, rendering " .. E.Screen.width .. "x" .. E.Screen.height)
end

return page
