-- The camera-rig page: a host capsule on the ground with a box "Cube1", watched by the rig of the camera facade.
-- Gestures reach the rig through "TouchProxy_OnCSEvent": one-finger drags turn it (hold Alt to move Cube1 in the
-- Free and Common states), pinches and the wheel bring it nearer or further, twists turn it, two-finger swipes move
-- Cube1 in Common. The on-screen joystick (or W/A/S/D) walks the host. Keys 1 to 5 switch the rig's state: Focus,
-- Free, Follow, Common, Normal. A label shows the last event, the touch count and the state.
local E = CS.Engine
local P = CS.CCameraProxy
local G = CS.GliskProxy
local V3 = E.Vector3
local Page = require "scene_page"

local Demo = { shown = false, state = 0, lastEvent = "", touches = 0, events = {}, hostMoves = 0 }
local STATE_NAMES = { "Focus", "Free", "Follow", "Common", "Normal" }
local objects = {}
local label = nil
local joystickHandle = nil
local primitive = Page.Primitive

local function enter(state)
    Demo.state = state
    if state == 1 then
        P.ChangeState(1, P.CreateFocusArgs(5, 0.15, 0.04))
    elseif state == 2 then
        P.ChangeState(2, P.CreateFreeArgs(0.6, 0.04, "Cube1"))
    elseif state == 3 then
        P.ChangeState(3, P.CreateFollowArgs(1))
    elseif state == 4 then
        P.ChangeState(4, P.CreateCommonArgs(0.6, 0.04, "Cube1"))
        P.SetDragLimitArea(-10, 10, -10, 10)
    else
        P.ChangeState(5, P.CreateNormalArgs(0.2))
    end
end

local function refreshLabel()
    if label ~= nil then
        label.text = string.format("%s  touches %d  %s", Demo.lastEvent, Demo.touches, STATE_NAMES[Demo.state] or "-")
    end
end

-- Shows the page under root, on canvasObject's screen; hideHome and showHome switch the home page off and on.
function Demo.Show(root, canvasObject, hideHome, showHome)
    if not Page.Open(Demo, hideHome, showHome) then
        return
    end
    local page = E.GameObject("CameraDemo")
    page.transform:SetParent(root.transform, false)
    objects.page = page
    primitive(E.PrimitiveType.Cube, "Ground", page, V3(0, -0.1, 0), V3(30, 0.2, 30), 0.35, 0.55, 0.35, E.BoxCollider)
    objects.host = primitive(E.PrimitiveType.Capsule, "Host", page, V3(0, 1, 0), V3(1, 1, 1), 0.95, 0.6, 0.15, E.CapsuleCollider)
    primitive(E.PrimitiveType.Cube, "Cube1", page, V3(3, 0.5, 2), V3(1, 1, 1), 0.85, 0.15, 0.12, E.BoxCollider)
    primitive(E.PrimitiveType.Cube, "Marker", page, V3(-4, 1, 5), V3(0.6, 2, 0.6), 0.2, 0.35, 0.9, E.BoxCollider)

    local rig = E.GameObject("CameraRig")
    rig.transform:SetParent(page.transform, false)
    local eye = E.GameObject("MainCamera")
    eye.transform:SetParent(rig.transform, false)
    local cam = eye:AddComponent(typeof(E.Camera))
    cam.clearFlags = E.CameraClearFlags.SolidColor
    cam.backgroundColor = E.Color(0.55, 0.7, 0.9, 1)
    Page.HideSceneCamera(Demo)
    eye.tag = "MainCamera"

    P.Init(rig.transform, 50, 0.1, 500, 3, 30, 30)
    P.SetCameraData(objects.host.transform, 1.2, 10)
    P.SetIsCircle(true)
    P.SetFollow(objects.host.transform, E.Vector2(25, 0), 10, true)
    enter(1)
    G.InitGlisk(E.GameObject.Find("Boot"))

    local text = Page.Rect("CameraDemoLabel", canvasObject, 0, 1, 320, -100, 600, 40)
    label = Page.Label(text, "", 24, 1, 1, 1)
    objects.label = text
    refreshLabel()

    joystickHandle = CS.ResourceManager.Instance:LoadPrefab("joystick.prefab", function(handle)
        local stick = handle.obj
        if stick ~= nil and Demo.shown then
            stick.transform:SetParent(canvasObject.transform, false)
            stick:SetActive(true)
            objects.joystick = stick
        end
    end)
    Demo.shown = true
    print("camera demo: shown")
end

function Demo.Hide()
    if not Page.Close(Demo) then
        return
    end
    P.ExitCurState()
    P.Clear()
    for _, go in pairs(objects) do
        E.Object.Destroy(go)
    end
    objects = {}
    label = nil
    if joystickHandle ~= nil then
        pcall(function() joystickHandle:Dispose() end)
        joystickHandle = nil
    end
    Page.Closed(Demo, "camera demo")
end

function Demo.Update()
    if not Demo.shown then
        return
    end
    for i = 1, 5 do
        if E.Input.GetKeyDown(E.KeyCode["Alpha" .. i]) then
            enter(i)
            refreshLabel()
        end
    end
    if E.Input.GetKeyDown(E.KeyCode.Escape) then
        Demo.Hide()
    end
end

local function button()
    if E.Input.GetKey(E.KeyCode.LeftAlt) or E.Input.GetKey(E.KeyCode.RightAlt) or E.Input.GetMouseButton(1) then
        return 1
    end
    return 0
end

function TouchProxy_OnCSEvent(name, g)
    Demo.lastEvent = name
    Demo.touches = g.touchCount
    Demo.events[name] = (Demo.events[name] or 0) + 1
    if not Demo.shown then
        return
    end
    local d = g.deltaPosition
    if name == "OnDrag" then
        P.SetDragData(d.x, d.y, g.touchCount, tonumber(g.swipe) or 0, button())
    elseif name == "OnDragEnd" then
        P.SetDragEnd(0, 0, g.touchCount, tonumber(g.swipe) or 0, button())
    elseif name == "OnPinchIn" then
        P.ReCalcCameraDistance(g.deltaPinch * 0.05)
    elseif name == "OnPinchOut" then
        P.ReCalcCameraDistance(-g.deltaPinch * 0.05)
    elseif name == "OnTwist" then
        P.SetTwistData(g.twistAngle * 0.05)
    elseif name == "OnSwipe2Fingers" then
        P.SetSwipeData(d.x * 0.05, d.y * 0.05)
    elseif name == "OnSwipeEnd2Fingers" then
        P.SetSwipeEndData(0, 0)
    end
    if name ~= "OnFingerDown" and name ~= "OnTouchDown2Fingers" then
        print("camera demo: " .. name)
    end
    refreshLabel()
end

-- The stick walks the host along the rig's view, flattened to the ground.
function JoystickAgent_OnMove(v)
    if not Demo.shown or objects.host == nil then
        return
    end
    local yaw = E.GameObject.Find("CameraRig").transform.eulerAngles.y
    local step = E.Quaternion.Euler(0, yaw, 0) * V3(v.x, 0, v.y) * (4 * E.Time.deltaTime)
    objects.host.transform.position = objects.host.transform.position + step
    Demo.hostMoves = Demo.hostMoves + 1
end

function JoystickAgent_StartMove(v) Demo.lastEvent = "JoystickAgent_StartMove" refreshLabel() end

function JoystickAgent_EndMove(v) Demo.lastEvent = "JoystickAgent_EndMove" refreshLabel() end

return Demo
