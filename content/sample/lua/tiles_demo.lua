-- The tile viewer page: a path field with a Load button, filled with the sample tile set's folder and pressed on
-- opening; the sample tile set (3 x 3 blue tiles, each paging in a finer orange tile once it covers
-- more than 70 pixels) under the tile viewer's mouse camera, looking straight down from high above. The wheel zooms
-- towards the point under the mouse, the middle button orbits, the left button pans, W/S fly forwards and back,
-- A/D sideways, Q/E up and down; O loads the set again from object storage (bucket "tiles", set "sample", with the
-- endpoint and keys of the program's deployment.json; scripts/demo-storage.sh sets that up); Escape goes back home.
-- The set is read from "SampleTiles" beside the program.
local E = CS.Engine
local UI = CS.Engine.UI
local V3 = E.Vector3
local Page = require "scene_page"

local Demo = { shown = false }
local BUCKET, SET = "tiles", "sample"
local objects = {}
local saved = nil
local lastHeight = nil

-- A UI rectangle anchored at the top left of its parent.
local function uiObject(name, parent, x, y, width, height)
    return Page.Rect(name, parent, 0, 1, x, y, width, height)
end

local function uiText(go, caption, r, g, b)
    return Page.Label(go, caption, 20, r, g, b, "MiddleLeft")
end

-- The panel at the top left: the path field and the Load button, which loads the path typed in the field.
local function panel(canvasObject)
    local bar = uiObject("TilePanel", canvasObject, 330, -34, 640, 52)
    bar:AddComponent(typeof(UI.Image)).color = E.Color(0.85, 0.86, 0.88, 1)
    local fieldObject = uiObject("Path", bar, 258, -26, 500, 40)
    fieldObject:AddComponent(typeof(UI.Image)).color = E.Color(1, 1, 1, 1)
    local field = fieldObject:AddComponent(typeof(UI.InputField))
    field.textComponent = uiText(uiObject("Text", fieldObject, 254, -20, 492, 40), "", 0.1, 0.1, 0.12)
    local loadObject = uiObject("Load", bar, 576, -26, 112, 40)
    loadObject:AddComponent(typeof(UI.Image)).color = E.Color(0.3, 0.32, 0.36, 1)
    local load = loadObject:AddComponent(typeof(UI.Button))
    uiText(uiObject("Label", loadObject, 66, -20, 80, 40), "Load", 1, 1, 1)
    load.onClick:AddListener(function() Demo.Load(field.text) end)
    objects.panel, objects.field, objects.load = bar, field, load
    return field, load
end

-- Types a path into the field and presses Load.
local function typeAndLoad(path)
    objects.field.text = path
    objects.load.onClick:Invoke()
end

-- The folder of the sample tile set: "SampleTiles" beside the program's StreamingAssets.
local function setFolder()
    local assets = E.Application.streamingAssetsPath
    local base = string.gsub(assets, "[/\\][^/\\]*$", "")
    return base .. "/SampleTiles"
end

function Demo.Show(root, canvasObject, hideHome, showHome)
    if not Page.Open(Demo, hideHome, showHome) then
        return
    end
    Demo.shown = true
    -- The scene camera, which also draws the page's canvas, becomes the tile viewer's camera until the page closes.
    local camObject = E.GameObject.Find("Main Camera")
    local cam = camObject:GetComponent(typeof(E.Camera))
    local t = camObject.transform
    saved = { position = t.position, rotation = t.rotation, clearFlags = cam.clearFlags, background = cam.backgroundColor,
              far = cam.farClipPlane }
    cam.clearFlags = E.CameraClearFlags.SolidColor
    cam.backgroundColor = E.Color(0.08, 0.08, 0.1, 1)
    cam.farClipPlane = 2000

    local page = E.GameObject("TileViewer")
    page.transform:SetParent(root.transform, false)
    objects.page = page
    objects.mover = camObject:AddComponent(typeof(CS.Cameramove_new))
    page:AddComponent(typeof(CS.Model))
    local reader = page:AddComponent(typeof(CS.ReaderOSGB))
    reader.CameraMin = cam
    objects.reader = reader
    objects.camera = camObject

    local field, load = panel(canvasObject)
    reader.textName = field
    reader.m_Button = load
    typeAndLoad(setFolder())
    print("tiles demo: shown")
end

-- Loads the set at path (a folder, or an http:// address for object storage) in place of the one shown, and puts
-- the camera high above the middle of the set, looking straight down: every tile is small and coarse.
function Demo.Load(path)
    if objects.set ~= nil then
        E.Object.Destroy(objects.set)
        objects.set = nil
    end
    print("tiles demo: loading " .. path)
    objects.set = objects.reader:InitPath(path)
    if objects.set == nil then
        print("tiles demo: no tile set")
    else
        print("tiles demo: " .. objects.set.transform.childCount .. " tiles from " .. path)
    end
    objects.camera.transform.position = V3(15, 60, 15)
    objects.camera.transform.eulerAngles = V3(90, 0, 0)
end

function Demo.Hide()
    if not Page.Close(Demo) then
        return
    end
    if objects.page ~= nil then
        E.Object.Destroy(objects.page)
    end
    if objects.panel ~= nil then
        E.Object.Destroy(objects.panel)
    end
    if objects.mover ~= nil then
        E.Object.Destroy(objects.mover)
    end
    if saved ~= nil and objects.camera ~= nil then
        local t = objects.camera.transform
        local cam = objects.camera:GetComponent(typeof(E.Camera))
        t.position, t.rotation = saved.position, saved.rotation
        cam.clearFlags, cam.backgroundColor, cam.farClipPlane = saved.clearFlags, saved.background, saved.far
    end
    saved = nil
    objects = {}
    lastHeight = nil
    Page.Closed(Demo, "tiles demo")
end

function Demo.Update()
    if not Demo.shown or objects.camera == nil then
        return
    end
    local height = math.floor(objects.camera.transform.position.y + 0.5)
    if height ~= lastHeight then
        lastHeight = height
        print("tiles demo: camera height " .. height)
    end
    if E.Input.GetKeyDown(E.KeyCode.O) then
        objects.reader.bucketName = BUCKET
        objects.reader.dataSetName = SET
        typeAndLoad("http://storage/" .. SET)
    end
    if E.Input.GetKeyDown(E.KeyCode.Escape) then
        Demo.Hide()
    end
end

return Demo
