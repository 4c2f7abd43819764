-- The walk page: an avatar on ground with boxes, a ramp and a step, followed by the free-look camera. The on-screen
-- joystick (or W/A/S/D) walks it, and held long enough it runs; the touchpad (or I/J/K/L) turns the camera; two
-- fingers pinch it nearer or further; Space jumps; C switches the avatar's style (its backpack shows in style 3);
-- M switches the mini-map between small and large. Escape goes back home.
local E = CS.Engine
local V3 = E.Vector3
local Page = require "scene_page"

local Demo = { shown = false, style = 1 }
local okMap, WalkMap = pcall(require, "walk_map")
if not okMap or type(WalkMap) ~= "table" then
    print("walk demo: no mini-map: " .. tostring(WalkMap))
    WalkMap = nil
end
local objects = {}
local handles = {}
local camControl = nil
local character = nil

local CONTROLLER = [[
{
  "parameters": [ { "name": "idle2run", "type": "Int" } ],
  "defaultState": "idle",
  "states": [ { "name": "idle", "length": 2, "loop": true }, { "name": "walk", "length": 1, "loop": true },
              { "name": "run", "length": 0.6, "loop": true } ],
  "transitions": [
    { "from": "Any", "to": "idle", "duration": 0.15, "conditions": [ { "parameter": "idle2run", "mode": "Equals", "threshold": 0 } ] },
    { "from": "Any", "to": "walk", "duration": 0.15, "conditions": [ { "parameter": "idle2run", "mode": "Equals", "threshold": 1 } ] },
    { "from": "Any", "to": "run", "duration": 0.15, "conditions": [ { "parameter": "idle2run", "mode": "Equals", "threshold": 2 } ] }
  ]
}
]]

local block = Page.Primitive

local function solid(kind, name, parent, position, scale, r, g, b, euler)
    return Page.Primitive(kind, name, parent, position, scale, r, g, b, E.BoxCollider, euler)
end

local function load(file, place)
    handles[#handles + 1] = CS.Framework.Resources.ResourceManager.Instance:LoadPrefab(file, function(handle)
        local go = handle.obj
        if go ~= nil and Demo.shown then
            place(go)
        end
    end)
end

function Demo.Show(root, canvasObject, hideHome, showHome)
    if not Page.Open(Demo, hideHome, showHome) then
        return
    end
    local page = E.GameObject("WalkDemo")
    page.transform:SetParent(root.transform, false)
    objects.page = page
    solid(E.PrimitiveType.Cube, "Ground", page, V3(0, -0.5, 0), V3(40, 1, 40), 0.35, 0.55, 0.35)
    solid(E.PrimitiveType.Cube, "BoxA", page, V3(4, 1, 6), V3(2, 2, 2), 0.85, 0.15, 0.12)
    solid(E.PrimitiveType.Cube, "BoxB", page, V3(-5, 1.5, 3), V3(1.5, 3, 1.5), 0.2, 0.35, 0.9)
    solid(E.PrimitiveType.Cube, "Step", page, V3(0, 0.1, 8), V3(6, 0.2, 2), 0.9, 0.85, 0.3)
    solid(E.PrimitiveType.Cube, "Ramp", page, V3(-3, 0.9, 12), V3(4, 0.2, 6), 0.6, 0.6, 0.65, V3(-20, 0, 0))

    -- The avatar: an orange capsule with a head point and a backpack drawn as a skinned mesh.
    local avatar = block(E.PrimitiveType.Capsule, "Avatar", page, V3(0, 1.05, 0), V3(1, 1, 1), 0.95, 0.6, 0.15)
    avatar.tag = "Player"
    objects.avatar = avatar
    avatar:AddComponent(typeof(E.CharacterController))
    local anim = avatar:AddComponent(typeof(E.Animator))
    anim.runtimeAnimatorController = E.RuntimeAnimatorController.FromJson(CONTROLLER, "Avatar")
    character = avatar:AddComponent(typeof(CS.CharacterAnimation))
    local head = E.GameObject("HeadPoint")
    head.transform:SetParent(avatar.transform, false)
    head.transform.localPosition = V3(0, 0.7, 0)
    local pack = block(E.PrimitiveType.Cube, "BackpackShape", page, V3(0, 0, 0), V3(1, 1, 1), 1, 1, 1)
    local backpack = E.GameObject("Backpack")
    backpack.transform:SetParent(avatar.transform, false)
    backpack.transform.localPosition = V3(0, 0.2, -0.45)
    backpack.transform.localScale = V3(0.6, 0.7, 0.3)
    local skin = backpack:AddComponent(typeof(E.SkinnedMeshRenderer))
    skin.sharedMesh = pack:GetComponent("MeshFilter").sharedMesh
    skin.sharedMaterial = pack:GetComponent("MeshRenderer").material
    skin.sharedMaterial.color = E.Color(0.3, 0.2, 0.6, 1)
    pack:SetActive(false)
    objects.pack = pack

    -- The camera: a brain on the main camera and the free-look rig it follows.
    Page.HideSceneCamera(Demo)
    local eye = E.GameObject("WalkCamera")
    eye.transform:SetParent(page.transform, false)
    local cam = eye:AddComponent(typeof(E.Camera))
    cam.clearFlags = E.CameraClearFlags.SolidColor
    cam.backgroundColor = E.Color(0.55, 0.7, 0.9, 1)
    eye.tag = "MainCamera"
    eye:AddComponent(typeof(CS.Platform.CameraRig.CameraBrain))
    camControl = eye:AddComponent(typeof(CS.CameraControllerEx))
    local rig = E.GameObject("FreeLook")
    rig.transform:SetParent(page.transform, false)
    rig:AddComponent(typeof(CS.Platform.CameraRig.FreeLookCamera))
    camControl:SetFollowTarget(avatar.transform, 0)
    camControl:ChangePersonStyle(Demo.style)

    local pending = 2
    local pad, stick = nil, nil
    local function ready()
        pending = pending - 1
        if pending == 0 then
            camControl:SetTouChPad(pad.transform)
            camControl:SetJoyStick(stick.transform)
            print("walk demo: controls ready")
        end
    end
    load("touchpad.prefab", function(go)
        go.transform:SetParent(canvasObject.transform, false)
        go:SetActive(true)
        objects.pad = go
        pad = go
        ready()
    end)
    load("joystick.prefab", function(go)
        go.transform:SetParent(canvasObject.transform, false)
        go:SetActive(true)
        go.tag = "JoyStick"
        objects.stick = go
        stick = go
        ready()
    end)
    if WalkMap ~= nil then
        objects.map = WalkMap.Build(canvasObject, handles)
    end
    Demo.shown = true
    print("walk demo: shown")
end

function Demo.Hide()
    if not Page.Close(Demo) then
        return
    end
    for _, go in pairs(objects) do
        E.Object.Destroy(go)
    end
    objects = {}
    for _, h in ipairs(handles) do
        pcall(function() h:Dispose() end)
    end
    handles = {}
    if WalkMap ~= nil then
        WalkMap.Clear()
    end
    camControl, character = nil, nil
    Page.Closed(Demo, "walk demo")
end

function Demo.Update()
    if not Demo.shown then
        return
    end
    if E.Input.GetKeyDown(E.KeyCode.Space) and character ~= nil then
        character:SetJump(true)
        print("walk demo: jump")
    end
    if E.Input.GetKeyDown(E.KeyCode.C) and camControl ~= nil then
        Demo.style = Demo.style == 3 and 1 or 3
        camControl:ChangePersonStyle(Demo.style)
    end
    if E.Input.GetKeyDown(E.KeyCode.M) and WalkMap ~= nil then
        WalkMap.Switch()
    end
    if E.Input.GetKeyDown(E.KeyCode.Escape) then
        Demo.Hide()
        return
    end
    if objects.avatar ~= nil and E.Time.frameCount % 30 == 0 then
        local p = objects.avatar.transform.position
        print(string.format("walk demo: avatar %.2f %.2f %.2f", p.x, p.y, p.z))
    end
end

return Demo
