-- The AR page: a simulated room, filmed by the simulated AR camera, with two posters on its walls and a lander on
-- its floor, all three targets of the "ar_room" dataset. "Start AR" (or Enter) starts the runtime; the camera image then shows
-- behind the scene. W/A/S/D walk the device, Q/E take it down and up, the arrow keys or a right-drag turn it. A poster
-- or the lander in view is found and shows its model; F forces the target ahead found, X lost, Z gives them back. A
-- click on the floor places a plant there. R held relocalises: the message comes after 1 s, and after 10 s device
-- tracking and the placement are reset. P drops the positional tracker. Walked through the portal's door, the world
-- beyond it hides. A QR poster hangs on the right wall: Scan (or V) reads the code the camera sees and shows its text
-- under the top bar, Draw (or H) draws "二维码" as a code in the bottom right corner. The page's labels show the
-- status, the AR calls in order and the message line; every call is also printed with the clock's time
-- ("ar demo: <call> at <seconds>") and kept in Demo.calls.
local E = CS.Engine
local V3 = E.Vector3
local AR = CS.Framework.AR
local PAR = CS.Platform.AR

local Demo = { name = "ar", caption = "AR", file = "page_ar.prefab", mask = CS.MaskType.MT_None, calls = {}, built = false }

-- The room stands far off the home page; the AR camera's far plane keeps the home page out of its view.
local SITE = V3(-200, 0, 0)
local START = V3(0, 1.5, -3.5)
local FAR = 40

local world = nil       -- the simulated surroundings: room, posters, lander
local content = nil     -- the AR scene: models, plant, indicator, portal
local managers = nil    -- the AR managers' object
local camera = nil
local saved = nil
local hiddenHome = {}
local seen = {}
local lastMessage = ""
local lastPlaced = nil
local lastOutside = nil
local started = false

local function record(call)
    Demo.calls[#Demo.calls + 1] = call
    print(string.format("ar demo: %s at %.2f", call, E.Time.time))
    if Demo.callsLabel ~= nil then
        local shown = {}
        for i = math.max(1, #Demo.calls - 7), #Demo.calls do
            shown[#shown + 1] = Demo.calls[i]
        end
        Demo.callsLabel.text = "calls: " .. table.concat(shown, ", ")
    end
end

local function at(x, y, z)
    return V3(SITE.x + x, SITE.y + y, SITE.z + z)
end

local function shape(kind, name, parent, position, scale, r, g, b, euler, unlit)
    local go = E.GameObject.CreatePrimitive(kind)
    go.name = name
    go.transform:SetParent(parent.transform, false)
    go.transform.localPosition = position
    go.transform.localScale = scale
    if euler ~= nil then
        go.transform.localEulerAngles = euler
    end
    local renderer = go:GetComponent("MeshRenderer")
    if unlit then
        renderer.material = E.Material(E.Shader.Find("Unlit/Color"))
    end
    renderer.material.color = E.Color(r, g, b, 1)
    return go
end

-- The room and its targets, where the dataset's poses put them (Vuforia/ar_room.json).
local function buildWorld()
    world = E.GameObject("AR room")
    world.transform.position = SITE
    local Q = E.PrimitiveType.Quad
    local C = E.PrimitiveType.Cube
    shape(E.PrimitiveType.Plane, "Room floor", world, V3(0, 0, 0), V3(0.8, 1, 1), 0.55, 0.42, 0.3)
    shape(C, "Back wall", world, V3(0, 1.5, 5.05), V3(8, 3, 0.1), 0.86, 0.83, 0.76)
    shape(C, "Front wall", world, V3(0, 1.5, -5.05), V3(8, 3, 0.1), 0.86, 0.83, 0.76)
    shape(C, "Left wall", world, V3(-4.05, 1.5, 0), V3(0.1, 3, 10), 0.8, 0.84, 0.78)
    shape(C, "Right wall", world, V3(4.05, 1.5, 0), V3(0.1, 3, 10), 0.8, 0.84, 0.78)
    -- The lion poster faces into the room from the back wall, the tiger poster from the left wall.
    local lion = E.GameObject("Lion poster")
    lion.transform:SetParent(world.transform, false)
    lion.transform.localPosition = V3(-1.2, 1.6, 4.98)
    shape(Q, "Frame", lion, V3(0, 0, 0.005), V3(1.1, 0.8, 1), 0.2, 0.15, 0.1, nil, true)
    shape(Q, "Picture", lion, V3(0, 0, 0), V3(1.0, 0.7, 1), 0.95, 0.7, 0.15, nil, true)
    shape(Q, "Mane", lion, V3(0, 0.02, -0.005), V3(0.36, 0.36, 1), 0.65, 0.35, 0.05, nil, true)
    local tiger = E.GameObject("Tiger poster")
    tiger.transform:SetParent(world.transform, false)
    tiger.transform.localPosition = V3(-3.98, 1.6, -3.0)
    tiger.transform.localEulerAngles = V3(0, -90, 0)
    shape(Q, "Frame", tiger, V3(0, 0, 0.005), V3(1.1, 0.8, 1), 0.1, 0.1, 0.1, nil, true)
    shape(Q, "Picture", tiger, V3(0, 0, 0), V3(1.0, 0.7, 1), 0.95, 0.5, 0.1, nil, true)
    for i = -2, 2 do
        shape(Q, "Stripe", tiger, V3(i * 0.18, 0, -0.005), V3(0.05, 0.6, 1), 0.05, 0.05, 0.05, nil, true)
    end
    local lander = E.GameObject("Lander model")
    lander.transform:SetParent(world.transform, false)
    lander.transform.localPosition = V3(-1.5, 0, 2.5)
    shape(C, "Body", lander, V3(0, 0.45, 0), V3(0.5, 0.35, 0.5), 0.75, 0.75, 0.8)
    shape(E.PrimitiveType.Cylinder, "Leg", lander, V3(0.22, 0.15, 0.22), V3(0.06, 0.15, 0.06), 0.3, 0.3, 0.35)
    shape(E.PrimitiveType.Cylinder, "Leg", lander, V3(-0.22, 0.15, 0.22), V3(0.06, 0.15, 0.06), 0.3, 0.3, 0.35)
    shape(E.PrimitiveType.Cylinder, "Leg", lander, V3(0.22, 0.15, -0.22), V3(0.06, 0.15, 0.06), 0.3, 0.3, 0.35)
    shape(E.PrimitiveType.Cylinder, "Leg", lander, V3(-0.22, 0.15, -0.22), V3(0.06, 0.15, 0.06), 0.3, 0.3, 0.35)
    -- The QR poster faces into the room from the right wall, a white sheet with the code printed on it
    -- (assets/ui/ar_qr_poster.png); the camera image carries it to the scanner.
    local qr = E.GameObject("QR poster")
    qr.transform:SetParent(world.transform, false)
    qr.transform.localPosition = V3(3.98, 1.6, -2.5)
    qr.transform.localEulerAngles = V3(0, 90, 0)
    shape(Q, "Sheet", qr, V3(0, 0, 0.005), V3(1.0, 1.0, 1), 1, 1, 1, nil, true)
    local code = shape(Q, "Code", qr, V3(0, 0, 0), V3(0.8, 0.8, 1), 1, 1, 1, nil, true)
    local codeRenderer = code:GetComponent("MeshRenderer")
    codeRenderer.material = E.Material(E.Shader.Find("Unlit/Texture"))
    Demo.posterHandle = CS.Framework.Resources.ResourceManager.Instance:LoadSprite("ar_qr_poster.png", function(handle)
        if handle.obj ~= nil and not codeRenderer:IsNull() then
            codeRenderer.material.mainTexture = handle.obj.texture
            print("ar demo: QR poster loaded")
        end
    end)
    CS.Platform.CameraFeed.SimulatedWorld.Place(world)
end

-- The portal: a door frame half way into the room, right of the way in; walking through it hides the world beyond it.
local function buildPortal()
    local portal = E.GameObject("Portal")
    portal.transform:SetParent(content.transform, false)
    portal.transform.position = at(2.2, 0, 0.5)
    local P = E.PrimitiveType.Cube
    shape(P, "Post", portal, V3(-0.8, 1.1, 0), V3(0.15, 2.2, 0.15), 0.55, 0.25, 0.85)
    shape(P, "Post", portal, V3(0.8, 1.1, 0), V3(0.15, 2.2, 0.15), 0.55, 0.25, 0.85)
    shape(P, "Lintel", portal, V3(0, 2.25, 0), V3(1.75, 0.15, 0.15), 0.55, 0.25, 0.85)
    local beyond = E.GameObject("Beyond the door")
    beyond.transform:SetParent(portal.transform, false)
    shape(E.PrimitiveType.Quad, "Glow", beyond, V3(0, 1.1, 0), V3(1.45, 2.2, 1), 0.35, 0.9, 0.95, nil, true)
    shape(E.PrimitiveType.Sphere, "Moon", beyond, V3(0.4, 2.0, 1.5), V3(0.35, 0.35, 0.35), 0.95, 0.95, 0.8, nil, true)
    for name, z in pairs({ outside = -1.2, door = 0, inside = 1.2 }) do
        local zone = E.GameObject(name)
        zone.transform:SetParent(portal.transform, false)
        zone.transform.localPosition = V3(0, 1.5, z)
        local box = zone:AddComponent(typeof(E.BoxCollider))
        box.size = V3(3, 3, 0.6)
        box.isTrigger = true
    end
    local follower = E.GameObject("Portal follower")
    follower.transform:SetParent(content.transform, false)
    follower:AddComponent(typeof(E.SphereCollider)).radius = 0.2
    local trigger = follower:AddComponent(typeof(AR.OnTriggerEvent))
    trigger.arcamera = camera.transform
    trigger.outside = beyond
    Demo.beyond = beyond
end

-- A model below a target's object: the default handler shows it while the target is found.
local function equip(targetName, build)
    local target = E.GameObject.Find(targetName)
    if target == nil then
        print("ar demo: no target " .. targetName)
        return
    end
    local model = build(target)
    AR.VuforiaDataManager.SetRenderEnable(model.transform, false)
end

local function buildContent()
    content = E.GameObject("AR content")
    managers = E.GameObject("AR managers")
    -- The ground plane: the plane finder with its indicator, the content positioner and the plant a click places.
    local finderObject = E.GameObject("Plane Finder")
    finderObject.transform:SetParent(managers.transform, false)
    local finder = finderObject:AddComponent(typeof(PAR.PlaneFinderBehaviour))
    finderObject:AddComponent(typeof(PAR.ContentPositioningBehaviour))
    finder.PlaneIndicator = shape(E.PrimitiveType.Cylinder, "Plane indicator", content, V3(0, 0, 0), V3(0.5, 0.005, 0.5), 0.3, 0.95, 0.5, nil, true)
    local plant = E.GameObject("Plant")
    plant.transform:SetParent(content.transform, false)
    shape(E.PrimitiveType.Cylinder, "Pot", plant, V3(0, 0.15, 0), V3(0.3, 0.15, 0.3), 0.6, 0.3, 0.2)
    shape(E.PrimitiveType.Sphere, "Leaves", plant, V3(0, 0.55, 0), V3(0.55, 0.55, 0.55), 0.2, 0.65, 0.25)
    Demo.plant = plant
    -- The target manager comes first: its start handler (OnVuforiaStarted below) starts device tracking before the
    -- plane manager's start handler asks for it.
    Demo.targets = managers:AddComponent(typeof(AR.ModelTargetsManager))
    Demo.settings = managers:AddComponent(typeof(AR.TrackableSettings))
    managers:AddComponent(typeof(AR.StatusMessage))
    local planes = managers:AddComponent(typeof(AR.PlaneManager))
    planes.planeFinder = finder
    planes.planeAugmentation = plant
    Demo.planes = planes
    -- Clicks before the start find no floor; the finder waits for it.
    finder.enabled = false
    Demo.finder = finder
    buildPortal()
end

local function useCamera()
    local main = E.Camera.main
    camera = main
    local t = main.transform
    saved = { position = t.position, rotation = t.rotation, fov = main.fieldOfView, near = main.nearClipPlane, far = main.farClipPlane }
    t.position = at(START.x, START.y, START.z)
    t.rotation = E.Quaternion.identity
    main.fieldOfView = 60
    main.nearClipPlane = 0.05
    main.farClipPlane = FAR
    if main:GetComponent(typeof(PAR.ARBehaviour)) == nil then
        main.gameObject:AddComponent(typeof(PAR.ARBehaviour))
        main.gameObject:AddComponent(typeof(AR.VuforiaDataManager))
        Demo.controls = main.gameObject:AddComponent(typeof(PAR.DeviceControls))
    end
end

-- The home page's interface stays below the page; its panels would cover the camera's view.
local function hideHome(hide)
    if hide then
        local switch = E.GameObject.Find("PageSwitch")
        if switch == nil then return end
        local canvas = switch.transform.parent
        for i = 0, canvas.childCount - 1 do
            local child = canvas:GetChild(i).gameObject
            if child.activeSelf then
                child:SetActive(false)
                hiddenHome[#hiddenHome + 1] = child
            end
        end
    else
        for _, child in ipairs(hiddenHome) do
            child:SetActive(true)
        end
        hiddenHome = {}
    end
end

-- The scanner calls the global of this name with what it read; the first code ends the scan. Another page's
-- handler comes back when this page closes.
local function takeQRSuccess(self)
    self.previousQR = OnQRSuccess
    OnQRSuccess = function(text)
        record("qr(" .. tostring(text) .. ")")
        return false
    end
end

function Demo.onShow(self, view)
    self.statusLabel = view:GetGameObject("Status"):GetComponent(typeof(E.UI.Text))
    Demo.callsLabel = view:GetGameObject("Calls"):GetComponent(typeof(E.UI.Text))
    self.messageLabel = view:GetGameObject("Message"):GetComponent(typeof(E.UI.Text))
    self.qrLabel = view:GetGameObject("QRResult"):GetComponent(typeof(E.UI.Text))
    self.qrShown = self.qrLabel.text
    self.code = view:GetGameObject("Code")
    self.scanButton = view:GetGameObject("ScanButton"):GetComponent(typeof(E.UI.Button))
    self.drawButton = view:GetGameObject("DrawButton"):GetComponent(typeof(E.UI.Button))
    self.scanner = self.go:GetComponent(typeof(CS.QRCodeScanning))
    takeQRSuccess(self)
    hideHome(true)
    useCamera()
    if not Demo.built then
        buildWorld()
        buildContent()
        Demo.built = true
    else
        world:SetActive(true)
        content:SetActive(true)
        managers:SetActive(true)
        camera:GetComponent(typeof(PAR.ARBehaviour)).enabled = true
    end
    Demo.controls.enabled = true
    record("shown")
end

function Demo.onHide(self)
    if self.scanner ~= nil and not self.scanner:IsNull() then self.scanner:OnHide() end
    OnQRSuccess = self.previousQR
    self.previousQR, self.scanner, self.qrLabel, self.code, self.scanButton, self.drawButton = nil, nil, nil, nil, nil, nil
    if camera ~= nil then
        Demo.controls.enabled = false
        camera:GetComponent(typeof(PAR.ARBehaviour)).enabled = false
        local t = camera.transform
        t.position = saved.position
        t.rotation = saved.rotation
        camera.fieldOfView = saved.fov
        camera.nearClipPlane = saved.near
        camera.farClipPlane = saved.far
    end
    if world ~= nil then world:SetActive(false) end
    if content ~= nil then content:SetActive(false) end
    if managers ~= nil then managers:SetActive(false) end
    hideHome(false)
    Demo.callsLabel = nil
    print("ar demo: calls " .. table.concat(Demo.calls, ","))
    print("ar demo: hidden")
end

function Demo.StartAROnClick(self)
    record("start pressed")
    AR.ARProxy.FirstActiveAR()
end

-- The scanner's own handler on the same button turns scanning on (with a camera); the code drawer's draws the code.
function Demo.ScanOnClick(self)
    record("scan")
end

function Demo.DrawOnClick(self)
    if self.code ~= nil then self.code:SetActive(true) end
    record("draw")
end

local STATUS = { [0] = "NO_POSE", [1] = "LIMITED", [2] = "DETECTED", [3] = "TRACKED", [4] = "EXTENDED_TRACKED" }
local INFO = { [0] = "NORMAL", [1] = "UNKNOWN", [2] = "INITIALIZING", [3] = "RELOCALIZING" }

local function statusText()
    if not started then
        return "AR not started: press Start AR or Enter"
    end
    local names = {}
    for name, _ in pairs(seen) do names[#names + 1] = name end
    table.sort(names)
    local p = camera.transform.position
    return string.format("device %s %s at %.1f %.1f %.1f; seen: %s", STATUS[tonumber(AR.PlaneManager.StatusCached)] or "?",
        INFO[tonumber(AR.PlaneManager.StatusInfoCached)] or "?",
        p.x - SITE.x, p.y - SITE.y, p.z - SITE.z, #names > 0 and table.concat(names, ", ") or "nothing")
end

function Demo.onUpdate(self, dt)
    if E.Input.GetKeyDown(E.KeyCode.Return) and not started then
        Demo:StartAROnClick()
    end
    -- V and H press the Scan and Draw buttons, every handler of theirs included.
    if E.Input.GetKeyDown(E.KeyCode.V) and self.scanButton ~= nil then
        self.scanButton.onClick:Invoke()
    end
    if E.Input.GetKeyDown(E.KeyCode.H) and self.drawButton ~= nil then
        self.drawButton.onClick:Invoke()
    end
    if self.qrLabel ~= nil and self.qrLabel.text ~= self.qrShown then
        self.qrShown = self.qrLabel.text
        record("qr shown(" .. self.qrShown .. ")")
    end
    if self.statusLabel ~= nil then
        self.statusLabel.text = statusText()
    end
    local message = AR.StatusMessage.Instance ~= nil and AR.StatusMessage.Instance.Message or ""
    if message ~= lastMessage then
        lastMessage = message
        record(message ~= "" and ("message(" .. message .. ")") or "message cleared")
    end
    if self.messageLabel ~= nil then
        self.messageLabel.text = message
    end
    if Demo.plant ~= nil then
        local placed = Demo.plant.transform:Find("Pot"):GetComponent("MeshRenderer").enabled
        if lastPlaced ~= nil and placed ~= lastPlaced then
            if placed then
                local p = Demo.plant.transform.position
                record(string.format("placed(%.1f %.1f)", p.x - SITE.x, p.z - SITE.z))
            else
                record("placement reset")
            end
        end
        lastPlaced = placed
    end
    if Demo.beyond ~= nil then
        local outside = Demo.beyond.activeSelf
        if lastOutside ~= nil and outside ~= lastOutside then
            record(outside and "beyond shown" or "beyond hidden")
        end
        lastOutside = outside
    end
end

-- The AR globals: the start, the resume, the video background and the targets.
function OnVuforiaStarted()
    started = true
    record("started")
    Demo.finder.enabled = true
    Demo.settings:ToggleDeviceTracking(true)
    Demo.targets:LoadDataSetFromStreamAssets("ar_room")
    Demo.targets:ActivateDataSet("ar_room")
    equip("Lion", function(target)
        return shape(E.PrimitiveType.Sphere, "Lion model", target, V3(0, 0, 0.35), V3(0.3, 0.3, 0.3), 1, 0.8, 0.1)
    end)
    equip("Tiger", function(target)
        return shape(E.PrimitiveType.Cube, "Tiger model", target, V3(0, 0, 0.35), V3(0.25, 0.25, 0.25), 1, 0.45, 0.05)
    end)
    equip("Lander", function(target)
        return shape(E.PrimitiveType.Cylinder, "Lander beacon", target, V3(0, 0.75, 0), V3(0.12, 0.25, 0.12), 0.2, 0.9, 1)
    end)
end

function OnVuforiaResume()
    record("resume")
end

function OnVideoBgConfigChanged()
    record("videobg")
end

function OnTrackingFound(name)
    seen[name] = true
    record("found(" .. tostring(name) .. ")")
end

function OnTrackingLost(name)
    seen[name] = nil
    record("lost(" .. tostring(name) .. ")")
end

return Demo
