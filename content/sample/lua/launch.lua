-- The start script of the sample content: a loading screen whose bar follows the load of the page's template, then a
-- page of the engine's primitives and the template behind a UI: a title, and a panel with a label, a button that
-- counts its presses into the label and one that opens the language switch. It answers the host's messages. Later
-- versions grow the sample application from here.
print("launch: sample content")

local cjson = require "cjson"
local E = CS.Engine
local UI = CS.Engine.UI
local Shell = CS.Framework.Shell
local Resources = CS.Framework.Resources
local V3 = E.Vector3

-- The shortest time the loading screen stays, in seconds; it also waits for the page's template.
local LOADING_SECONDS = 1.0

-- What the sample shows and what it has heard; the host and the tests read it.
Sample = {
    phase = "loading",
    progress = 0,
    frames = 0,
    lateFrames = 0,
    paused = false,
    messages = {},
    startupCompleted = false,
    firstOpenPlanetAnim = false,
    templateLoaded = false,
    -- Once the page shows: the presses of its button, the label's text and whether the language panel is open.
    page = nil,
}

local objects = {}
local panelHandle = nil
local root = E.GameObject.Find("Root")

-- A script-only restart keeps the scene: what an earlier start of this script left under "Root" goes first.
if root ~= nil then
    for i = root.transform.childCount - 1, 0, -1 do
        E.Object.Destroy(root.transform:GetChild(i).gameObject)
    end
end

-- A coloured box under "Root", so a release of the application clears it with the rest of the pages.
local function box(name, position, scale, r, g, b)
    local go = E.GameObject.CreatePrimitive(E.PrimitiveType.Cube)
    go.name = name
    if root ~= nil then
        go.transform:SetParent(root.transform, false)
    end
    go.transform.localPosition = position
    go.transform.localScale = scale
    go:GetComponent("MeshRenderer").material.color = E.Color(r, g, b, 1)
    objects[name] = go
    return go
end

local function remove(name)
    local go = objects[name]
    if go ~= nil then
        E.Object.Destroy(go)
        objects[name] = nil
    end
end

-- The loading screen: a dark frame with a green fill that grows from the left.
local function showLoading()
    box("LoadingFrame", V3(0, 0, 0), V3(6.2, 0.5, 0.1), 0.2, 0.2, 0.25)
    box("LoadingFill", V3(-3, 0, -0.1), V3(0.01, 0.4, 0.1), 0.2, 0.8, 0.3)
end

local function setProgress(p)
    Sample.progress = p
    local fill = objects["LoadingFill"]
    if fill ~= nil then
        local width = math.max(0.01, 6 * p)
        fill.transform.localScale = V3(width, 0.4, 0.1)
        fill.transform.localPosition = V3(-3 + width / 2, 0, -0.1)
    end
end

-- The content's own template, a textured cube, to the right of the page's cube.
local function showTemplate()
    local panel = panelHandle.obj
    if panel == nil then
        return
    end
    panel.transform:SetParent(root.transform, false)
    panel.transform.localPosition = V3(3.4, -0.6, -2)
    panel:SetActive(true)
    objects["SamplePanel"] = panel
end

-- The page's interface lays out on a 1280 x 720 screen and scales with the window.
local REFERENCE = E.Vector2(1280, 720)

-- The language switch of the content, when its panel and script came with it.
local languageDemo = nil
do
    local ok, demo = pcall(require, "language_demo")
    if ok and type(demo) == "table" then
        languageDemo = demo
    else
        print("launch: no language switch: " .. tostring(demo))
    end
end

local function uiFont()
    return E.Resources.GetBuiltinResource(typeof(E.Font), "Arial.ttf")
end

-- A child with a rect transform, anchored at (ax, ay) of its parent and pivoted at its centre.
local function uiObject(name, parent, ax, ay, x, y, width, height)
    local go = E.GameObject(name)
    local rect = go:AddComponent(typeof(UI.RectTransform))
    rect:SetParent(parent.transform, false)
    rect.anchorMin = E.Vector2(ax, ay)
    rect.anchorMax = E.Vector2(ax, ay)
    rect.sizeDelta = E.Vector2(width, height)
    rect.anchoredPosition = E.Vector2(x, y)
    return go
end

local function uiText(go, caption, size, r, g, b)
    local text = go:AddComponent(typeof(UI.Text))
    text.font = uiFont()
    text.fontSize = size
    text.alignment = UI.TextAnchor.MiddleCenter
    text.color = E.Color(r, g, b, 1)
    text.raycastTarget = false
    text.text = caption
    return text
end

local function uiImage(go, r, g, b, a)
    local image = go:AddComponent(typeof(UI.Image))
    image.color = E.Color(r, g, b, a)
    return image
end

-- A coloured button with a white caption that calls onClick.
local function uiButton(name, parent, y, caption, r, g, b, onClick)
    local go = uiObject(name, parent, 0.5, 0.5, 0, y, 192, 64)
    uiImage(go, r, g, b, 1)
    local button = go:AddComponent(typeof(UI.Button))
    button.onClick:AddListener(onClick)
    local label = uiObject("Label", go, 0.5, 0.5, 0, 0, 192, 64)
    uiText(label, caption, 26, 1, 1, 1)
    return button
end

local function pressesCaption(n)
    if n == 1 then
        return "Pressed 1 time"
    end
    return "Pressed " .. n .. " times"
end

-- The language panel arrives as a canvas of its own, sized for the screen it first lands on; inside the page's canvas
-- it fills that canvas instead, so it scales with the page.
local placedLanguagePanel = nil
local function placeLanguagePanel()
    local panel = languageDemo ~= nil and languageDemo.panel or nil
    if panel == nil or panel == placedLanguagePanel then
        return
    end
    local rect = panel:GetComponent(typeof(UI.RectTransform))
    rect.anchorMin = E.Vector2(0, 0)
    rect.anchorMax = E.Vector2(1, 1)
    rect.pivot = E.Vector2(0.5, 0.5)
    rect.sizeDelta = E.Vector2(0, 0)
    rect.anchoredPosition = E.Vector2(0, 0)
    rect.localScale = V3(1, 1, 1)
    rect.localRotation = E.Quaternion.identity
    placedLanguagePanel = panel
end

local function toggleLanguage(canvasObject)
    if languageDemo.shown or languageDemo.handle ~= nil then
        languageDemo.Hide()
        Sample.page.language = false
    else
        languageDemo.Show(canvasObject)
        Sample.page.language = true
    end
end

-- The interface of the page on an overlay canvas: a title over the header, and on the left a panel whose label counts
-- the presses of its button. The pointer reaches the buttons through the canvas's raycaster and an event system.
local openGlobeFromPage

local function showInterface(caption)
    local canvasObject = E.GameObject("SampleCanvas")
    canvasObject:AddComponent(typeof(UI.RectTransform))
    canvasObject.transform:SetParent(root.transform, false)
    canvasObject:AddComponent(typeof(UI.Canvas)).renderMode = UI.RenderMode.ScreenSpaceOverlay
    local scaler = canvasObject:AddComponent(typeof(UI.CanvasScaler))
    scaler.uiScaleMode = UI.CanvasScaler.ScaleMode.ScaleWithScreenSize
    scaler.referenceResolution = REFERENCE
    scaler.matchWidthOrHeight = 0.5
    canvasObject:AddComponent(typeof(UI.GraphicRaycaster))
    -- The page brings its own event system, so a restart replaces it with the page; the newest one is the current one.
    canvasObject:AddComponent(typeof(UI.EventSystem))
    canvasObject:AddComponent(typeof(UI.StandaloneInputModule))
    objects["SampleCanvas"] = canvasObject

    uiText(uiObject("Title", canvasObject, 0.5, 1, 0, -40, 600, 60), caption, 30, 1, 1, 1)

    -- Left of the language panel's frame, which opens in the middle.
    local panel = uiObject("Panel", canvasObject, 0, 0.5, 134, -40, 228, 300)
    uiImage(panel, 0.92, 0.93, 0.96, 1)
    local label = uiText(uiObject("Label", panel, 0.5, 1, 0, -45, 216, 50), "Not pressed yet", 24, 0.1, 0.1, 0.15)
    Sample.page = { presses = 0, label = label.text, language = false }
    uiButton("PressButton", panel, 0, "Press", 0.16, 0.6, 0.3, function()
        Sample.page.presses = Sample.page.presses + 1
        label.text = pressesCaption(Sample.page.presses)
        Sample.page.label = label.text
        print("launch: " .. label.text)
    end)
    if languageDemo ~= nil then
        uiButton("LanguageButton", panel, -90, "Language", 0.2, 0.42, 0.85, function() toggleLanguage(canvasObject) end)
    end

    -- Below the panel: the globe demo page, defined further down with the page.
    local globeButton = uiButton("GlobeButton", canvasObject, 0, "Globe", 0.1, 0.5, 0.6, function() openGlobeFromPage() end)
    local globeRect = globeButton:GetComponent(typeof(UI.RectTransform))
    globeRect.anchorMin = E.Vector2(0, 0)
    globeRect.anchorMax = E.Vector2(0, 0)
    globeRect.anchoredPosition = E.Vector2(134, 60)
end

-- The globe demo page: the globe map on the content server's tiles, in one of two templates (a dragging one and an
-- inverted one, the camera inside the globe) that the Template button or the T key switches. G or the Globe button
-- opens it from the page and closes it again; R switches the tile source, L the tile layer. A right click flies to
-- the point under the cursor.
local Cameras = CS.Framework.Cameras
local GLOBE_TEMPLATES = { "globe_drag.prefab", "globe_inverted.prefab" }
local GLOBE_START = { lat = 30, lon = 20 }
local globe = { index = 1, handle = nil, object = nil, map = nil, camera = nil, canvas = nil, source = 1, ready = false }

-- What the globe page shows, for the host and the tests; nil while it is closed.
Sample.globe = nil

local function tileBase()
    local base = Shell.AppConfig.hotUpdateResIP
    if base == nil or base == "" then
        return nil
    end
    if string.sub(base, -1) ~= "/" then
        base = base .. "/"
    end
    return base .. "tiles/"
end

local function pageObjects(active)
    for name, go in pairs(objects) do
        if name ~= "SampleCanvas" and go ~= nil then
            go:SetActive(active)
        end
    end
    local canvas = objects["SampleCanvas"]
    if canvas ~= nil then
        canvas:SetActive(active)
    end
end

local function dropGlobeTemplate()
    if globe.object ~= nil then
        E.Object.Destroy(globe.object)
        globe.object = nil
    end
    if globe.handle ~= nil then
        pcall(function() globe.handle:Dispose() end)
        globe.handle = nil
    end
    globe.map = nil
    globe.ready = false
end

local function restoreCamera()
    local cam = E.Camera.main
    local saved = globe.camera
    if cam ~= nil and saved ~= nil then
        cam.transform.position = saved.position
        cam.transform.rotation = saved.rotation
        cam.fieldOfView = saved.fov
        cam.nearClipPlane = saved.near
    end
end

local function placeGlobe(go)
    local cam = E.Camera.main
    restoreCamera()
    go.transform.position = cam.transform.position + cam.transform.forward * 2
    go:SetActive(true)
    local map = go:GetComponent(typeof(Cameras.GlobeMap))
    local base = tileBase()
    if base ~= nil then
        map:SetTileAddress(1, base .. "1/")
        map:SetTileAddress(142, base .. "142/")
    end
    map.tileSource = globe.source
    if not map.invertedMode then
        map:FlyTo(GLOBE_START.lat, GLOBE_START.lon, 0, map.zoomLevel)
    end
    globe.object = go
    globe.map = map
    Sample.globe = { template = GLOBE_TEMPLATES[globe.index], source = globe.source, tiles = map.tileLayer,
                     ready = false, lat = 0, lon = 0, zoom = 0 }
    print("launch: globe template " .. GLOBE_TEMPLATES[globe.index])
end

local function loadGlobeTemplate()
    dropGlobeTemplate()
    local name = GLOBE_TEMPLATES[globe.index]
    globe.handle = Resources.ResourceManager.Instance:LoadPrefab(name, function(handle)
        if handle.obj ~= nil and globe.handle == handle and globe.canvas ~= nil then
            placeGlobe(handle.obj)
        elseif handle.obj == nil then
            print("launch: no globe template " .. name)
        end
    end)
end

local function switchGlobeTemplate()
    globe.index = globe.index % #GLOBE_TEMPLATES + 1
    loadGlobeTemplate()
end

local function switchGlobeSource()
    globe.source = globe.source == 1 and 142 or 1
    if globe.map ~= nil then
        globe.map.tileSource = globe.source
        Sample.globe.source = globe.map.tileSource
    end
    print("launch: globe tile source " .. globe.source)
end

local function toggleGlobeTiles()
    if globe.map ~= nil then
        globe.map.tileLayer = not globe.map.tileLayer
        Sample.globe.tiles = globe.map.tileLayer
    end
end

local closeGlobe

local function placeAt(button, x)
    button:GetComponent(typeof(UI.RectTransform)).anchoredPosition = E.Vector2(x, 0)
end

-- The globe page's own bar of buttons along the bottom of the screen.
local function showGlobeInterface()
    local canvasObject = E.GameObject("GlobeCanvas")
    canvasObject:AddComponent(typeof(UI.RectTransform))
    canvasObject.transform:SetParent(root.transform, false)
    canvasObject:AddComponent(typeof(UI.Canvas)).renderMode = UI.RenderMode.ScreenSpaceOverlay
    local scaler = canvasObject:AddComponent(typeof(UI.CanvasScaler))
    scaler.uiScaleMode = UI.CanvasScaler.ScaleMode.ScaleWithScreenSize
    scaler.referenceResolution = REFERENCE
    scaler.matchWidthOrHeight = 0.5
    canvasObject:AddComponent(typeof(UI.GraphicRaycaster))
    canvasObject:AddComponent(typeof(UI.EventSystem))
    canvasObject:AddComponent(typeof(UI.StandaloneInputModule))
    local bar = uiObject("Bar", canvasObject, 0.5, 0, 0, 44, 880, 72)
    placeAt(uiButton("TemplateButton", bar, 0, "Template", 0.2, 0.42, 0.85, switchGlobeTemplate), -330)
    placeAt(uiButton("RegionButton", bar, 0, "Region", 0.16, 0.6, 0.3, switchGlobeSource), -110)
    placeAt(uiButton("TilesButton", bar, 0, "Tiles", 0.55, 0.45, 0.2, toggleGlobeTiles), 110)
    placeAt(uiButton("BackButton", bar, 0, "Back", 0.6, 0.2, 0.2, function() closeGlobe() end), 330)
    globe.canvas = canvasObject
end

local function openGlobe()
    if globe.canvas ~= nil or Sample.phase ~= "page" then
        return
    end
    local cam = E.Camera.main
    if cam == nil then
        print("launch: no camera for the globe")
        return
    end
    globe.camera = { position = cam.transform.position, rotation = cam.transform.rotation,
                     fov = cam.fieldOfView, near = cam.nearClipPlane }
    pageObjects(false)
    showGlobeInterface()
    loadGlobeTemplate()
    Sample.phase = "globe"
    print("launch: globe shown")
end

openGlobeFromPage = function() openGlobe() end

closeGlobe = function()
    if globe.canvas == nil then
        return
    end
    dropGlobeTemplate()
    E.Object.Destroy(globe.canvas)
    globe.canvas = nil
    restoreCamera()
    pageObjects(true)
    Sample.globe = nil
    Sample.phase = "page"
    print("launch: globe closed")
end

local function updateGlobe()
    if E.Input.GetKeyDown(E.KeyCode.G) then
        if globe.canvas ~= nil then
            closeGlobe()
        else
            openGlobe()
        end
        return
    end
    if globe.canvas == nil then
        return
    end
    if E.Input.GetKeyDown(E.KeyCode.T) then
        switchGlobeTemplate()
    elseif E.Input.GetKeyDown(E.KeyCode.R) then
        switchGlobeSource()
    elseif E.Input.GetKeyDown(E.KeyCode.L) then
        toggleGlobeTiles()
    end
    local map = globe.map
    if map ~= nil and Sample.globe ~= nil then
        map:RefreshCenter()
        Sample.globe.lat = map.centerLatitude
        Sample.globe.lon = map.centerLongitude
        Sample.globe.zoom = map.zoomLevel
        if map.isFlying then
            globe.flying = true
        elseif globe.flying then
            globe.flying = false
            print(string.format("launch: globe flew to %.1f, %.1f", map.centerLatitude, map.centerLongitude))
        end
        if not globe.ready and map.tilesComplete then
            globe.ready = true
            Sample.globe.ready = true
            print("launch: globe tiles shown")
        end
    end
end

-- The page: a blue header, a red cube that turns in the middle, three tiles below and a grey floor.
local function showPage()
    remove("LoadingFrame")
    remove("LoadingFill")
    box("Header", V3(0, 2.6, 1), V3(9, 0.8, 0.1), 0.15, 0.35, 0.85)
    box("Cube", V3(0, 0.4, 0), V3(1.4, 1.4, 1.4), 0.85, 0.15, 0.12)
    box("TileA", V3(-2.5, -1.4, 0), V3(1.2, 0.5, 0.1), 0.95, 0.75, 0.2)
    box("TileB", V3(0, -1.4, 0), V3(1.2, 0.5, 0.1), 0.95, 0.75, 0.2)
    box("TileC", V3(2.5, -1.4, 0), V3(1.2, 0.5, 0.1), 0.95, 0.75, 0.2)
    box("Floor", V3(0, -2.4, 2), V3(12, 0.1, 6), 0.5, 0.5, 0.55)
    showTemplate()
    showInterface("Quorvel sample")
    Sample.phase = "page"
    print("launch: page shown")
end

showLoading()

-- The page's template comes through the resource manager: a download on the first start, the cache afterwards.
local elapsed = 0
panelHandle = Resources.ResourceManager.Instance:LoadPrefab("panel.prefab", function(handle)
    Sample.templateLoaded = handle.obj ~= nil
end)

function GameMain_Update()
    Sample.frames = Sample.frames + 1
    if Sample.phase == "loading" then
        elapsed = elapsed + E.Time.deltaTime
        local p = math.min(1, elapsed / LOADING_SECONDS)
        if not Sample.templateLoaded then
            p = math.min(p, 0.9)
        end
        setProgress(p)
        if p >= 1 then
            showPage()
        end
    else
        updateGlobe()
        placeLanguagePanel()
        local cube = objects["Cube"]
        if cube ~= nil then
            cube.transform:Rotate(0, 45 * E.Time.deltaTime, 0)
        end
    end
end

function GameMain_LateUpdate()
    Sample.lateFrames = Sample.lateFrames + 1
end

function GameMain_OnApplicationPause(pause)
    Sample.paused = pause
    print("launch: pause " .. tostring(pause))
end

function GameMain_Exit()
    if panelHandle ~= nil then
        -- At quit the resource manager is gone before the scripts; its handles went with it.
        pcall(function() panelHandle:Dispose() end)
    end
    if languageDemo ~= nil and languageDemo.handle ~= nil then
        pcall(languageDemo.Hide)
    end
    print("launch: exit after " .. Sample.frames .. " frames")
end

local function actionCode(message)
    local ok, decoded = pcall(cjson.decode, message)
    if ok and type(decoded) == "table" and type(decoded.actionCode) == "string" then
        return decoded.actionCode
    end
    return ""
end

-- The host's general messages, once the scripts run: the quit unloads the player and clears the application.
function CommonNativeCallQx5(message)
    local code = actionCode(message)
    table.insert(Sample.messages, code)
    print("launch: host message " .. code)
    if code == "QuitApp" then
        Shell.PlatformManager.QuitApp()
    end
end

-- The host's start-up messages, once the scripts run.
function m_CommonNativeCallQx5Launch(message)
    local code = actionCode(message)
    table.insert(Sample.messages, code)
    print("launch: host start-up message " .. code)
    if code == "StartupCompleted" then
        Sample.startupCompleted = true
        local header = objects["Header"]
        if header ~= nil then
            header:GetComponent("MeshRenderer").material.color = E.Color(0.1, 0.6, 0.9, 1)
        end
    elseif code == "FirstOpenPlanetAnim" then
        Sample.firstOpenPlanetAnim = true
    end
end
