-- The start script of the sample content: a loading screen whose bar follows the load of the page's template, then a
-- page of the engine's primitives and the template behind a UI: a title, and a panel with a label, a button that
-- counts its presses into the label and one that opens the language switch. It answers the host's messages. Later
-- versions grow the sample application from here.
print("launch: sample content")

local cjson = require "cjson"
local E = CS.Engine
local UI = CS.Engine.UI
-- Framework classes go by their documented names: CS.ResourceManager, CS.PlatformManager.
local ResourceManager = CS.ResourceManager
local PlatformManager = CS.PlatformManager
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

-- The camera-rig page, opened by the page's "Camera rig" button.
local cameraDemo = nil
do
    local ok, demo = pcall(require, "camera_demo")
    if ok and type(demo) == "table" then
        cameraDemo = demo
    else
        print("launch: no camera demo: " .. tostring(demo))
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
    if cameraDemo ~= nil then
        local home = { "Header", "Cube", "TileA", "TileB", "TileC", "Floor", "SamplePanel" }
        local function setHome(active)
            for _, name in ipairs(home) do
                if objects[name] ~= nil then
                    objects[name]:SetActive(active)
                end
            end
            panel:SetActive(active)
        end
        local corner = uiObject("CameraCorner", canvasObject, 1, 0, -126, 52, 192, 64)
        uiButton("CameraButton", corner, 0, "Camera rig", 0.55, 0.3, 0.75, function()
            if cameraDemo.shown then
                cameraDemo.Hide()
            else
                cameraDemo.Show(root, canvasObject, function() setHome(false) end, function() setHome(true) end)
            end
            Sample.page.cameraDemo = cameraDemo.shown
        end)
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
panelHandle = ResourceManager.Instance:LoadPrefab("panel.prefab", function(handle)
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
        placeLanguagePanel()
        if cameraDemo ~= nil then
            cameraDemo.Update()
        end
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
    if cameraDemo ~= nil and cameraDemo.shown then
        pcall(cameraDemo.Hide)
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
        PlatformManager.QuitApp()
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
