-- The start script of the sample content: a loading screen whose bar follows the load of the page's template, then a
-- page of the engine's primitives and the template behind a UI: a title, and a panel with a label, a button that
-- counts its presses into the label and one that opens the language switch. The UI lives in the depth layers of the
-- UI root; the home page in depth 0 has a button for every demo page of the page switch ("pages"), which opens
-- them above it. It answers the host's messages. Later versions grow the sample application from here.
print("launch: sample content")

local cjson = require "cjson"
local E = CS.Engine
local UI = CS.Engine.UI
-- Framework classes go by their documented names: CS.ResourceManager, CS.PlatformManager.
local ResourceManager = CS.ResourceManager
local PlatformManager = CS.PlatformManager
local V3 = E.Vector3
local Pages = require "pages"

-- The depth layers of the UI root, the input lock and the screen bars, once the root has loaded.
local DEPTHS = 8
local layers = nil
local inputLock = nil
local bars = nil
local unlockAt = nil
local rootHandle = nil
local home = nil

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
    -- The home page's frame, loaded with the UI root.
    homeLoaded = false,
    locked = false,
}

local objects = {}
local panelHandle = nil
local root = E.GameObject.Find("Root")

-- A script-only restart keeps the scene: the UI root of an earlier start goes, with the pages in its layers.
do
    local oldUI = E.GameObject.Find("UIRoot")
    if oldUI ~= nil then
        E.Object.Destroy(oldUI)
    end
end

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

-- A demo page's module, or nil (logged) when the content came without it.
local function optionalPage(module, what)
    local ok, demo = pcall(require, module)
    if ok and type(demo) == "table" then
        return demo
    end
    print("launch: no " .. what .. ": " .. tostring(demo))
    return nil
end

-- The language switch of the content, when its panel and script came with it.
local languageDemo = optionalPage("language_demo", "language switch")

-- The globe page, opened by the page's "Globe" button or the G key.
local globeDemo = optionalPage("globe_demo", "globe demo")

-- The scene pages opened by a corner button of their own, each hiding the home page while it is open. A page's
-- module has Show(root, canvas, onOpen, onClose), Hide(), Update(dt) and shown; Sample.page[key] follows shown.
local cornerPages = {}
local function cornerPage(module, what, key, corner, button, caption, anchorX, x, y, r, g, b, keepCorners)
    local demo = optionalPage(module, what)
    if demo ~= nil then
        cornerPages[#cornerPages + 1] = { demo = demo, key = key, corner = corner, button = button, caption = caption,
            anchorX = anchorX, x = x, y = y, r = r, g = g, b = b, keepCorners = keepCorners }
    end
    return demo
end

-- The camera-rig page at the bottom right (the corner buttons stay while it is open), the walk page above it, the
-- model page at the bottom left, the tile viewer and the sound page with its
-- effects scene at the bottom middle.
cornerPage("camera_demo", "camera demo", "cameraDemo", "CameraCorner", "CameraButton", "Camera rig", 1, -126, 52, 0.55, 0.3, 0.75, true)
cornerPage("walk_demo", "walk demo", "walkDemo", "WalkCorner", "WalkButton", "Walk", 1, -126, 124, 0.25, 0.55, 0.3)
cornerPage("model_demo", "model demo", "modelDemo", "ModelCorner", "ModelButton", "Model", 0, 126, 124, 0.6, 0.35, 0.2)
cornerPage("tiles_demo", "tile viewer", "tilesDemo", "TilesCorner", "TilesButton", "Tiles", 0.5, -210, 52, 0.2, 0.35, 0.8)
cornerPage("sound_demo", "sound demo", "soundDemo", "SoundCorner", "SoundButton", "Sound", 0.5, 0, 52, 0.7, 0.45, 0.15)

-- The home page's scene objects, and its left panel, switched off while a page stands in their place.
local HOME_OBJECTS = { "Header", "Cube", "TileA", "TileB", "TileC", "Floor", "SamplePanel" }
local function setHomeObjects(panel, active)
    for _, name in ipairs(HOME_OBJECTS) do
        if objects[name] ~= nil then
            objects[name]:SetActive(active)
        end
    end
    panel:SetActive(active)
end

-- Switches the home page and, unless keepCorners, every corner button off and on, for the corner pages.
local function cornerSwitch(panel, keepCorners)
    local hidden = {}
    return function(active)
        setHomeObjects(panel, active)
        if keepCorners then
            return
        end
        if not active then
            hidden = {}
            for _, page in ipairs(cornerPages) do
                local corner = E.GameObject.Find(page.corner)
                if corner ~= nil then
                    corner:SetActive(false)
                    hidden[#hidden + 1] = corner
                end
            end
        else
            for _, corner in ipairs(hidden) do
                corner:SetActive(true)
            end
            hidden = {}
        end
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

-- The home page's line that names the last pointer event of a button, once the page shows.
local eventLabel = nil

-- A coloured button with a white caption that calls onClick (when given); it shrinks while pressed and prints its
-- pointer events, and names the last one on the home page. It is 64 high unless told otherwise.
local function uiButton(name, parent, y, caption, r, g, b, onClick, height)
    height = height or 64
    local go = uiObject(name, parent, 0.5, 0.5, 0, y, 192, height)
    uiImage(go, r, g, b, 1)
    local button = go:AddComponent(typeof(CS.QuorvelButton))
    button:SetPointerEventListener(function(btn, event)
        print(btn.name .. ": " .. event)
        if eventLabel ~= nil then
            eventLabel.text = btn.name .. " " .. event
            Sample.page.lastEvent = eventLabel.text
        end
    end)
    if onClick ~= nil then button.onClick:AddListener(onClick) end
    local label = uiObject("Label", go, 0.5, 0.5, 0, 0, 192, height)
    uiText(label, caption, height >= 64 and 26 or 22, 1, 1, 1)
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

-- The pages of the page switch, each with a button on the home page.
Pages.Register{ name = "about", caption = "About", file = "page_about.prefab" }
do
    local ok, model3d = pcall(require, "demo_model3d")
    if ok and type(model3d) == "table" then
        Pages.Register(model3d)
    else
        print("launch: no 3D page: " .. tostring(model3d))
    end
    local okList, list = pcall(require, "demo_list")
    if okList and type(list) == "table" then
        Pages.Register(list)
    else
        print("launch: no list page: " .. tostring(list))
    end
end

-- The widgets page: a carousel, a dial with self-scrolling licences and a spawner, a slideshow, a material swap.
do
    local widgets = optionalPage("widgets_demo", "widgets page")
    if widgets ~= nil then Pages.Register(widgets) end
end

-- The AR page: a simulated room filmed by the simulated AR camera.
do
    local arDemo = optionalPage("ar_demo", "AR page")
    if arDemo ~= nil then
        Pages.Register(arDemo)
    end
end

-- The paged grid page.
do
    local grid = optionalPage("grid_demo", "grid page")
    if grid ~= nil then
        Pages.Register(grid)
    end
end

-- The environment page: its keys 1, 2 and 3 set the quality while it is open, instead of opening pages.
local envDemo = optionalPage("env_demo", "environment page")
if envDemo ~= nil then
    Pages.Register(envDemo)
end

-- The notch anchoring of the home page's header behind the title: the middle half of the width, narrowed on both
-- sides by a notch's width.
function GeAnchorInfo(bangWidth)
    local inset = 0.25
    if bangWidth ~= nil and bangWidth > 0 then
        inset = inset + bangWidth / REFERENCE.x
    end
    Sample.bangWidth = bangWidth
    return E.Vector4(inset, 0.89, 1 - inset, 1)
end

-- The video and QR pages, in the page switch.
do
    local video = optionalPage("video_demo", "video page")
    if video ~= nil then Pages.Register(video) end
    local qr = optionalPage("qr_demo", "QR page")
    if qr ~= nil then Pages.Register(qr) end
end

-- The map page: a town map in the pinch-zoom scroll view.
do
    local map = optionalPage("map_demo", "map page")
    if map ~= nil then Pages.Register(map) end
end

-- The screenshot key: P shows the main camera's picture as the scripts receive it.
local screenshotDemo = optionalPage("screenshot_demo", "screenshot key")

local function lockFor(seconds)
    if inputLock ~= nil then
        inputLock:Lock()
        Sample.locked = true
        unlockAt = E.Time.time + seconds
        print("launch: input locked")
    end
end

-- The interface of the home page, in depth 0: a title over the header, on the left a panel whose label counts the
-- presses of its button, and on the right a button for every demo page and one that locks input for 2 seconds. The
-- pointer reaches the buttons through the canvas's raycaster and an event system.
local function showInterface(caption)
    local canvasObject = home.view:GetGameObject("UICanvas")
    -- The page brings its own event system, so a restart replaces it with the page; the newest one is the current one.
    canvasObject:AddComponent(typeof(UI.EventSystem))
    canvasObject:AddComponent(typeof(UI.StandaloneInputModule))
    objects["SampleCanvas"] = canvasObject

    uiText(uiObject("Title", canvasObject, 0.5, 1, 0, -40, 600, 60), caption, 30, 1, 1, 1)

    -- Left of the language panel's frame, which opens in the middle.
    local panel = uiObject("Panel", canvasObject, 0, 0.5, 134, -40, 228, 300)
    uiImage(panel, 0.92, 0.93, 0.96, 1)
    local label = uiText(uiObject("Label", panel, 0.5, 1, 0, -45, 216, 50), "Not pressed yet", 24, 0.1, 0.1, 0.15)
    Sample.page = { presses = 0, label = label.text, language = false, longPresses = 0 }
    eventLabel = uiText(uiObject("EventLabel", panel, 0.5, 0.5, 0, 56, 216, 24), "", 16, 0.25, 0.25, 0.35)
    -- The press button counts its clicks through a long-press listener: held past half a second it flashes the badge
    -- at its corner instead, and the next click puts the badge away.
    local press = uiButton("PressButton", panel, 0, "Press", 0.16, 0.6, 0.3, nil)
    local badge = home.view:GetGameObject("LongPressBadge")
    local hold = CS.UILongPressTriggerListener.Get(press.gameObject)
    hold.onClick = function()
        if badge ~= nil then badge:SetActive(false) end
        Sample.page.presses = Sample.page.presses + 1
        label.text = pressesCaption(Sample.page.presses)
        Sample.page.label = label.text
        print("launch: " .. label.text)
    end
    hold.onLongPress = function()
        Sample.page.longPresses = Sample.page.longPresses + 1
        if badge ~= nil then
            badge.transform:SetAsLastSibling()
            badge:SetActive(true)
        end
        print("launch: long press")
    end
    hold.onLongPressEnd = function() print("launch: long press ended") end
    if languageDemo ~= nil then
        uiButton("LanguageButton", panel, -90, "Language", 0.2, 0.42, 0.85, function() toggleLanguage(canvasObject) end)
    end
    for _, page in ipairs(cornerPages) do
        local setHome = cornerSwitch(panel, page.keepCorners)
        local demo = page.demo
        local corner = uiObject(page.corner, canvasObject, page.anchorX, 0, page.x, page.y, 192, 64)
        uiButton(page.button, corner, 0, page.caption, page.r, page.g, page.b, function()
            if demo.shown then
                demo.Hide()
            else
                demo.Show(root, canvasObject, function() setHome(false) end, function() setHome(true) end)
            end
            Sample.page[page.key] = demo.shown
        end)
    end

    if globeDemo ~= nil then
        local function setHome(active)
            setHomeObjects(panel, active)
            -- The home page's interface would stand between the pointer and the globe; the globe page has its own.
            canvasObject:SetActive(active)
            -- So is the UI root with its depth layers.
            if rootHandle ~= nil and rootHandle.obj ~= nil then
                rootHandle.obj:SetActive(active)
            end
            Sample.globe = globeDemo.shown and globeDemo.state or nil
        end
        globeDemo.Attach(root, function() setHome(false) end, function() setHome(true) end)
        local corner = uiObject("GlobeCorner", canvasObject, 0, 0, 126, 52, 192, 64)
        uiButton("GlobeButton", corner, 0, "Globe", 0.1, 0.5, 0.6, function()
            if globeDemo.shown then
                globeDemo.Hide()
            else
                globeDemo.Show(root, function() setHome(false) end, function() setHome(true) end)
            end
        end)
    end

    -- The page switch on the right: a button per demo page, then the lock. Up to four fit in the middle at full
    -- size; more take lower buttons in a column between the title and the corner buttons.
    local count = #Pages.list + 1
    local compact = count > 4
    local height = compact and 40 or 64
    local step = compact and 46 or 80
    local switch = uiObject("PageSwitch", canvasObject, 1, 0.5, -134, compact and 50 or -40, 228, 300)
    local y = compact and (count - 1) * step / 2 or 90
    for i, def in ipairs(Pages.list) do
        uiButton("Open_" .. def.name, switch, y, i .. "  " .. def.caption, 0.35, 0.3, 0.6, function() Pages.Open(def.name) end, height)
        y = y - step
    end
    uiButton("LockButton", switch, y, "Lock", 0.45, 0.45, 0.5, function() lockFor(2) end, height)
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
    Pages.Ready(layers, 0)
    Sample.phase = "page"
    print("launch: page shown")
end

-- The UI root: its layers stacked on the main camera, which no longer draws the UI and 3D-in-UI layers itself; then
-- the input lock, the screen bars and the home page's frame in depth 0.
local function buildLayers(handle)
    local main = E.Camera.main
    if main ~= nil then
        main.cullingMask = ~((1 << 5) | (1 << 8) | (1 << 9) | (1 << 10))
    end
    layers = CS.UILayerManagerHelper(DEPTHS, handle)
    Sample.layers = layers
    layers:AdditonalCameraStack()
    for i = 0, layers.DepthCount - 1 do
        layers:ShowLayer(i, true)
    end
    layers:SetTopDepth(0)
    inputLock = CS.UILockManagerHelper(layers)
    bars = CS.UIResolutionHelper(layers)
    CS.UIHelper.GetGameObject("home.prefab", function(go)
        if go == nil then return end
        home = { go = go, view = go:GetComponent(typeof(CS.UIView)) }
        layers:ChangeUIDepth(home.view, "Home", CS.MaskType.MT_None, 0)
        home.view:SetShow(true, home)
        Sample.homeLoaded = true
    end)
end

-- The bars frame the screen with a black band at the top and the bottom while a demo page is open.
local barsSized = false
Pages.onChange = function(open)
    if bars ~= nil then
        bars:SetBlackSideVisible(open > 0)
    end
end
local function sizeBars()
    if barsSized or bars == nil or bars:GetRTOfTopBlackImage() == nil then
        return
    end
    bars:GetRTOfTopBlackImage().sizeDelta = E.Vector2(0, 20)
    bars:GetRTOfBottomBlackImage().sizeDelta = E.Vector2(0, 20)
    bars:GetRTOfLeftBlackImage().sizeDelta = E.Vector2(0, 0)
    bars:GetRTOfRightBlackImage().sizeDelta = E.Vector2(0, 0)
    bars:SetBlackSideVisible(#Pages.stack > 0)
    barsSized = true
end

local KEYS = { E.KeyCode.Alpha1, E.KeyCode.Alpha2, E.KeyCode.Alpha3, E.KeyCode.Alpha4, E.KeyCode.Alpha5,
    E.KeyCode.Alpha6, E.KeyCode.Alpha7, E.KeyCode.Alpha8, E.KeyCode.Alpha9 }

-- The page switch's keys: 1 to 9 open the demo pages in their order, Escape closes the top one; N announces a notch of
-- 88 units to the header, L locks input for 2 seconds, P takes a screenshot.
local function pageKeys()
    local envOpen = envDemo ~= nil and Pages.IsOpen(envDemo.name)
    for i, key in ipairs(KEYS) do
        if not envOpen and E.Input.GetKeyDown(key) and Pages.list[i] ~= nil then
            Pages.Open(Pages.list[i].name)
        end
    end
    if E.Input.GetKeyDown(E.KeyCode.Escape) then
        Pages.CloseTop()
    end
    if E.Input.GetKeyDown(E.KeyCode.N) then
        CS.UIHelper.InvokeBangWidthChangeListeners(88)
        print("launch: notch 88")
    end
    if E.Input.GetKeyDown(E.KeyCode.L) then
        lockFor(2)
    end
    if screenshotDemo ~= nil and E.Input.GetKeyDown(E.KeyCode.P) then
        screenshotDemo.Take()
    end
end

showLoading()

-- The page's template comes through the resource manager: a download on the first start, the cache afterwards.
local elapsed = 0
panelHandle = ResourceManager.Instance:LoadPrefab("panel.prefab", function(handle)
    Sample.templateLoaded = handle.obj ~= nil
end)
rootHandle = CS.UIHelper.AsyncLoadAsset("uiroot.prefab", function(handle)
    if handle.obj ~= nil then
        buildLayers(handle)
    end
end)

function GameMain_Update()
    Sample.frames = Sample.frames + 1
    if Sample.phase == "loading" then
        elapsed = elapsed + E.Time.deltaTime
        local p = math.min(1, elapsed / LOADING_SECONDS)
        if not Sample.templateLoaded or not Sample.homeLoaded then
            p = math.min(p, 0.9)
        end
        setProgress(p)
        if p >= 1 then
            showPage()
        end
    else
        placeLanguagePanel()
        sizeBars()
        pageKeys()
        Pages.Update(E.Time.deltaTime)
        if unlockAt ~= nil and E.Time.time >= unlockAt then
            unlockAt = nil
            inputLock:UnLock()
            Sample.locked = false
            print("launch: input unlocked")
        end
        if globeDemo ~= nil then
            globeDemo.Update()
            Sample.globe = globeDemo.state
        end
        for _, page in ipairs(cornerPages) do
            page.demo.Update(E.Time.deltaTime)
        end
        if screenshotDemo ~= nil then
            screenshotDemo.Update()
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
    for _, page in ipairs(cornerPages) do
        if page.demo.shown then
            pcall(page.demo.Hide)
        end
    end
    if globeDemo ~= nil and globeDemo.shown then
        pcall(globeDemo.Hide)
    end
    if screenshotDemo ~= nil then
        pcall(screenshotDemo.Hide)
    end
    -- The pages, the lock and bar panels and the UI root go with their handles, while the resources are still there.
    pcall(function()
        for i = #Pages.stack, 1, -1 do Pages.Close(Pages.stack[i].name) end
        if home ~= nil then CS.UIHelper.DestroyGameObject(home.go) end
        if inputLock ~= nil then inputLock:Dispose() end
        if bars ~= nil then bars:Dispose() end
        if layers ~= nil then layers:Dispose() elseif rootHandle ~= nil then rootHandle:Dispose() end
    end)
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
    elseif code == "OpenPage" or code == "ClosePage" then
        -- {"actionCode":"OpenPage","page":"model3d"}: the page switch by name, for hosts and unattended runs.
        local ok, decoded = pcall(cjson.decode, message)
        local name = ok and type(decoded) == "table" and decoded.page or nil
        if code == "OpenPage" then
            Pages.Open(name)
        else
            Pages.Close(name)
        end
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
