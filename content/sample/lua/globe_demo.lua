-- The globe demo page: the globe map on the content server's tiles. It opens on the built-in earth, which the earth
-- loader brings in and the earth facade drives, and the Template button or the T key switches to the two templates of
-- the globe bundle (a dragging one and an inverted one, the camera inside the globe). G or the page's Globe button
-- opens it and closes it again; R switches the tile source and Y the tile layer. A right click flies to the point
-- under the cursor. On the earth, C flies to the next city, B flies back out and spins once, K stops that, M switches
-- earth mode 2 (the tile source follows the region under the screen centre) and U rolls north up; the label at the
-- top shows the zoom news the earth sends, and the host's compass needle follows the view.
local E = CS.Engine
local UI = CS.Engine.UI
local Shell = CS.Framework.Shell
local Cameras = CS.Framework.Cameras
local ResourceManager = CS.Framework.Resources.ResourceManager
local Page = require "scene_page"

local Demo = { shown = false }
local REFERENCE = E.Vector2(1280, 720)
local EARTH = "earth"
local GLOBE_TEMPLATES = { EARTH, "globe_drag.prefab", "globe_inverted.prefab" }
local GLOBE_START = { lat = 30, lon = 20 }
local CITIES = {
    { name = "Beijing", lat = 39.9042, lon = 116.4074 },
    { name = "Paris", lat = 48.8566, lon = 2.3522 },
    { name = "New York", lat = 40.7128, lon = -74.006 },
    { name = "Sydney", lat = -33.8688, lon = 151.2093 },
    { name = "Shanghai", lat = 31.2304, lon = 121.4737 },
}
local globe = { index = 1, handle = nil, object = nil, map = nil, camera = nil, canvas = nil, source = 1, ready = false,
                root = nil, onShow = nil, onHide = nil, loader = nil, label = nil, city = 0, mode = 1, shownSource = nil }

-- What the globe page shows, for the host and the tests; nil while it is closed.
Demo.state = nil

local uiObject = Page.Rect

local function uiButton(name, parent, x, caption, r, g, b, onClick)
    local go = uiObject(name, parent, 0.5, 0.5, x, 0, 192, 64)
    go:AddComponent(typeof(UI.Image)).color = E.Color(r, g, b, 1)
    go:AddComponent(typeof(UI.Button)).onClick:AddListener(onClick)
    Page.Label(uiObject("Label", go, 0.5, 0.5, 0, 0, 192, 64), caption, 26, 1, 1, 1, "MiddleCenter")
    return go
end

local function setLabel(text)
    if globe.label ~= nil then
        globe.label.text = text
    end
    if Demo.state ~= nil then
        Demo.state.news = text
    end
end

-- The earth's zoom news: every frame of a user zoom, and once when it has come to rest.
function OnEarthZooming(step)
    setLabel(string.format("OnEarthZooming %.3f", step))
end

function OnEarthZoomEnd()
    setLabel("OnEarthZoomEnd")
    print("launch: globe zoom ended")
end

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

local function dropGlobeTemplate()
    if globe.loader ~= nil then
        Cameras.EarthProxy.KillBackAndRotate()
        globe.loader:DestroyEarth()
        E.Object.Destroy(globe.loader.gameObject)
        globe.loader = nil
        globe.object = nil
    end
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
    Demo.state = { template = GLOBE_TEMPLATES[globe.index], source = globe.source, tiles = map.tileLayer,
                     ready = false, lat = 0, lon = 0, zoom = 0, earth = globe.loader ~= nil, mode = 1, city = nil,
                     news = "" }
    globe.mode = 1
    globe.shownSource = map.tileSource
    print("launch: globe template " .. GLOBE_TEMPLATES[globe.index])
end

-- The built-in earth, through the earth loader: its manager comes with it and the facade reaches it.
local function loadEarth()
    local holder = E.GameObject("EarthLoader")
    globe.loader = holder:AddComponent(typeof(Cameras.EarthLoader))
    local loader = globe.loader
    loader:LoadEarth(function(earth)
        if globe.loader == loader and globe.canvas ~= nil then
            placeGlobe(earth)
        end
    end)
end

local function loadGlobeTemplate()
    dropGlobeTemplate()
    local name = GLOBE_TEMPLATES[globe.index]
    if name == EARTH then
        loadEarth()
        return
    end
    globe.handle = ResourceManager.Instance:LoadPrefab(name, function(handle)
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
        Demo.state.source = globe.map.tileSource
    end
    print("launch: globe tile source " .. globe.source)
end

local function toggleGlobeTiles()
    if globe.map ~= nil then
        globe.map.tileLayer = not globe.map.tileLayer
        Demo.state.tiles = globe.map.tileLayer
    end
end

local closeGlobe

-- The globe page's own bar of buttons along the bottom of the screen.
local function showGlobeInterface()
    local canvasObject = E.GameObject("GlobeCanvas")
    canvasObject:AddComponent(typeof(UI.RectTransform))
    canvasObject.transform:SetParent(globe.root.transform, false)
    canvasObject:AddComponent(typeof(UI.Canvas)).renderMode = UI.RenderMode.ScreenSpaceOverlay
    local scaler = canvasObject:AddComponent(typeof(UI.CanvasScaler))
    scaler.uiScaleMode = UI.CanvasScaler.ScaleMode.ScaleWithScreenSize
    scaler.referenceResolution = REFERENCE
    scaler.matchWidthOrHeight = 0.5
    canvasObject:AddComponent(typeof(UI.GraphicRaycaster))
    canvasObject:AddComponent(typeof(UI.EventSystem))
    canvasObject:AddComponent(typeof(UI.StandaloneInputModule))
    local bar = uiObject("Bar", canvasObject, 0.5, 0, 0, 44, 880, 72)
    uiButton("TemplateButton", bar, -330, "Template", 0.2, 0.42, 0.85, switchGlobeTemplate)
    uiButton("RegionButton", bar, -110, "Region", 0.16, 0.6, 0.3, switchGlobeSource)
    uiButton("TilesButton", bar, 110, "Tiles", 0.55, 0.45, 0.2, toggleGlobeTiles)
    uiButton("BackButton", bar, 330, "Back", 0.6, 0.2, 0.2, function() closeGlobe() end)
    local news = uiObject("ZoomNews", canvasObject, 0.5, 1, 0, -36, 640, 48)
    globe.label = Page.Label(news, "", 24, 1, 1, 1, "MiddleCenter")
    globe.canvas = canvasObject
end

local function openGlobe()
    if globe.canvas ~= nil or globe.root == nil then
        return
    end
    local cam = E.Camera.main
    if cam == nil then
        print("launch: no camera for the globe")
        return
    end
    globe.camera = { position = cam.transform.position, rotation = cam.transform.rotation,
                     fov = cam.fieldOfView, near = cam.nearClipPlane }
    if globe.onShow ~= nil then
        globe.onShow()
    end
    showGlobeInterface()
    loadGlobeTemplate()
    Demo.shown = true
    print("launch: globe shown")
end

closeGlobe = function()
    if globe.canvas == nil then
        return
    end
    dropGlobeTemplate()
    E.Object.Destroy(globe.canvas)
    globe.canvas = nil
    globe.label = nil
    restoreCamera()
    if globe.onHide ~= nil then
        globe.onHide()
    end
    Demo.state = nil
    Demo.shown = false
    print("launch: globe closed")
end

-- The earth's keys: the facade flies, spins and switches modes; the manager itself rolls north.
local function earthKeys()
    local P = Cameras.EarthProxy
    if E.Input.GetKeyDown(E.KeyCode.C) then
        globe.city = globe.city % #CITIES + 1
        local city = CITIES[globe.city]
        local seconds = P.SetEarthState(city.lat, city.lon, -1, 0.1, -1)
        Demo.state.city = city.name
        print(string.format("launch: globe flying to %s (%.2f s)", city.name, seconds))
    elseif E.Input.GetKeyDown(E.KeyCode.B) then
        P.BackAndRotate(1, 0)
        print("launch: globe back and spin")
    elseif E.Input.GetKeyDown(E.KeyCode.K) then
        P.KillBackAndRotate()
        print("launch: globe spin stopped")
    elseif E.Input.GetKeyDown(E.KeyCode.M) then
        globe.mode = globe.mode == 2 and 1 or 2
        P.SetEarthMode(globe.mode)
        Demo.state.mode = globe.mode
        print("launch: globe earth mode " .. globe.mode)
    elseif E.Input.GetKeyDown(E.KeyCode.U) then
        local manager = Cameras.EarthManager.Instance
        if manager ~= nil then
            manager:BeginGoNorth()
            print("launch: globe rolls north")
        end
    end
end

function Demo.Update()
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
    elseif E.Input.GetKeyDown(E.KeyCode.Y) then
        toggleGlobeTiles()
    elseif globe.loader ~= nil then
        earthKeys()
    end
    local map = globe.map
    if map ~= nil and Demo.state ~= nil then
        map:RefreshCenter()
        Demo.state.lat = map.centerLatitude
        Demo.state.lon = map.centerLongitude
        Demo.state.zoom = map.zoomLevel
        if map.isFlying then
            globe.flying = true
        elseif globe.flying then
            globe.flying = false
            print(string.format("launch: globe flew to %.1f, %.1f", map.centerLatitude, map.centerLongitude))
        end
        if map.tileSource ~= globe.shownSource then
            globe.shownSource = map.tileSource
            Demo.state.source = map.tileSource
            print("launch: globe tile source now " .. map.tileSource)
        end
        if not globe.ready and map.tilesComplete then
            globe.ready = true
            Demo.state.ready = true
            print("launch: globe tiles shown")
        end
    end
end


-- Opens the page under root; onShow and onHide hide and show what the page covers.
function Demo.Show(root, onShow, onHide)
    globe.root = root
    globe.onShow = onShow
    globe.onHide = onHide
    openGlobe()
end

function Demo.Hide()
    closeGlobe()
end

-- Remembers where to open the page when G is pressed before a button was.
function Demo.Attach(root, onShow, onHide)
    globe.root = root
    globe.onShow = onShow
    globe.onHide = onHide
end

return Demo
