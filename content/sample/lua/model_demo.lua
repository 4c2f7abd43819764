-- The model page: a box model with colliders under the touch scene camera (tilted 30 degrees). One finger or the left
-- button drags the scene, two fingers zoom, turn and tilt about the model (the right button turns, the wheel zooms),
-- and every gesture glides out. Keys: M spins the model by horizontal drags instead (it coasts after release), Q
-- switches to the development orbit camera, G to the gyroscope camera (still on a desktop without a sensor), Escape
-- goes back home.
local E = CS.Engine
local V3 = E.Vector3
local Page = require "scene_page"

local Demo = { shown = false, mode = "touch" }
local objects = {}
local handle = nil

local function part(kind, name, parent, position, scale, r, g, b)
    return Page.Primitive(kind, name, parent, position, scale, r, g, b, E.BoxCollider)
end

local function component(name)
    local cam = objects.scene and objects.scene.transform:Find("ModelCamera")
    return cam and cam.gameObject:GetComponent(name)
end

local function setMode(mode)
    Demo.mode = mode
    local touch = component("TouchControls")
    local qz = component("Qz_CameraControl")
    local spin = objects.scene.transform:Find("Pedestal").gameObject:GetComponent("ModeContrl")
    touch.enabled = mode == "touch"
    qz.enabled = mode == "orbit"
    spin.enabled = mode == "spin"
    if mode == "gyro" and objects.gyro == nil then
        objects.gyro = objects.scene.transform:Find("ModelCamera").gameObject:AddComponent(typeof(CS.CameraControllerByGyro))
    elseif mode ~= "gyro" and objects.gyro ~= nil then
        E.Object.Destroy(objects.gyro)
        objects.gyro = nil
    end
    print("model demo: mode " .. mode)
end

function Demo.Show(root, canvasObject, hideHome, showHome)
    if not Page.Open(Demo, hideHome, showHome) then
        return
    end
    Demo.shown = true
    Page.HideSceneCamera(Demo)
    handle = CS.Framework.Resources.ResourceManager.Instance:LoadPrefab("model_scene.prefab", function(h)
        local scene = h.obj
        if scene == nil or not Demo.shown then
            return
        end
        scene.transform:SetParent(root.transform, false)
        scene:SetActive(true)
        objects.scene = scene
        local cam = scene.transform:Find("ModelCamera").gameObject:GetComponent(typeof(E.Camera))
        cam.clearFlags = E.CameraClearFlags.SolidColor
        cam.backgroundColor = E.Color(0.2, 0.22, 0.28, 1)
        local model = scene.transform:Find("Pedestal/Model").gameObject
        part(E.PrimitiveType.Cube, "Body", model, V3(0, 0, 0), V3(3, 1.5, 2), 0.85, 0.15, 0.12)
        part(E.PrimitiveType.Cube, "Roof", model, V3(0, 1.1, 0), V3(2, 0.7, 1.6), 0.95, 0.75, 0.2)
        part(E.PrimitiveType.Cube, "Base", scene, V3(0, -0.05, 0), V3(8, 0.1, 8), 0.35, 0.55, 0.35)
        setMode("touch")
        print("model demo: shown")
    end)
end

function Demo.Hide()
    if not Page.Close(Demo) then
        return
    end
    if objects.scene ~= nil then
        E.Object.Destroy(objects.scene)
    end
    objects = {}
    if handle ~= nil then
        pcall(function() handle:Dispose() end)
        handle = nil
    end
    Page.Closed(Demo, "model demo")
end

function Demo.Update()
    if not Demo.shown or objects.scene == nil then
        return
    end
    local keys = { M = "spin", Q = "orbit", G = "gyro", T = "touch" }
    for key, mode in pairs(keys) do
        if E.Input.GetKeyDown(E.KeyCode[key]) then
            setMode(Demo.mode == mode and "touch" or mode)
        end
    end
    if E.Input.GetKeyDown(E.KeyCode.Escape) then
        Demo.Hide()
    end
end

return Demo
