-- The tile viewer page: the sample tile set (3 x 3 blue tiles, each paging in a finer orange tile once it covers
-- more than 70 pixels) under the tile viewer's mouse camera, looking straight down from high above. The wheel zooms
-- towards the point under the mouse, the middle button orbits, the left button pans, W/S fly forwards and back,
-- A/D sideways, Q/E up and down; O loads the set again from object storage (bucket "tiles", set "sample", with the
-- endpoint and keys of the program's deployment.json; scripts/demo-storage.sh sets that up); Escape goes back home.
-- The set is read from "SampleTiles" beside the program.
local E = CS.Engine
local V3 = E.Vector3

local Demo = { shown = false }
local BUCKET, SET = "tiles", "sample"
local objects = {}
local sceneCamera = nil
local lastHeight = nil

-- The folder of the sample tile set: "SampleTiles" beside the program's StreamingAssets.
local function setFolder()
    local assets = E.Application.streamingAssetsPath
    local base = string.gsub(assets, "[/\\][^/\\]*$", "")
    return base .. "/SampleTiles"
end

function Demo.Show(root, canvasObject, hideHome, showHome)
    if Demo.shown then
        return
    end
    Demo.showHome = showHome
    hideHome()
    Demo.shown = true
    local main = E.GameObject.Find("Main Camera")
    if main ~= nil then
        sceneCamera = main:GetComponent(typeof(E.Camera))
        sceneCamera.enabled = false
    end

    local page = E.GameObject("TileViewer")
    page.transform:SetParent(root.transform, false)
    objects.page = page
    local camObject = E.GameObject("TileCamera")
    camObject.transform:SetParent(page.transform, false)
    local cam = camObject:AddComponent(typeof(E.Camera))
    cam.clearFlags = E.CameraClearFlags.SolidColor
    cam.backgroundColor = E.Color(0.08, 0.08, 0.1, 1)
    cam.farClipPlane = 2000
    camObject.tag = "MainCamera"
    camObject:AddComponent(typeof(CS.Cameramove_new))
    page:AddComponent(typeof(CS.Model))
    local reader = page:AddComponent(typeof(CS.ReaderOSGB))
    reader.CameraMin = cam
    objects.reader = reader
    objects.camera = camObject

    Demo.Load(setFolder())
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
    if not Demo.shown then
        return
    end
    Demo.shown = false
    if objects.page ~= nil then
        E.Object.Destroy(objects.page)
    end
    objects = {}
    lastHeight = nil
    if sceneCamera ~= nil then
        sceneCamera.enabled = true
    end
    if Demo.showHome ~= nil then
        Demo.showHome()
    end
    print("tiles demo: hidden")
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
        Demo.Load("http://storage/" .. SET)
    end
    if E.Input.GetKeyDown(E.KeyCode.Escape) then
        Demo.Hide()
    end
end

return Demo
