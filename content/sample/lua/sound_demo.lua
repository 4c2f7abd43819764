-- The sound page: music that cross-fades between two pieces, an effect that ducks it, a three-note playlist, volume
-- steps remembered across runs, and a humming sphere orbiting the camera's view as a 3D source. Its "Effects" button
-- opens the effects scene: an effect respawned whenever it reports "OnEffectOver", a turning cube and a breathing
-- sphere, and trigger volumes "12" and "13" crossed by a capsule the arrow keys drive; labels count the calls.
-- Keys on the effects scene: arrow keys move the capsule; Escape goes back to the sound page, Escape there goes home.
local E = CS.Engine
local UI = CS.Engine.UI
local V3 = E.Vector3
local Page = require "scene_page"

local Demo = { shown = false, effects = false, over = 0, enters = {}, exits = {} }
local objects = {}
local labels = {}

local rect = Page.Rect

local function text(go, caption, size)
    return Page.Label(go, caption, size, 1, 1, 1, "MiddleCenter")
end

local function button(name, parent, x, y, caption, onClick)
    local go = rect(name, parent, 0.5, 0.5, x, y, 170, 54)
    local image = go:AddComponent(typeof(UI.Image))
    image.color = E.Color(0.2, 0.35, 0.6, 1)
    local b = go:AddComponent(typeof(CS.QuorvelButton))
    b.onClick:AddListener(onClick)
    text(rect("Label", go, 0.5, 0.5, 0, 0, 170, 54), caption, 22)
    return b
end

local function primitive(kind, name, position, scale, r, g, b)
    local go = E.GameObject.CreatePrimitive(kind)
    go.name = name
    go.transform.position = position
    go.transform.localScale = scale
    go:GetComponent("MeshRenderer").material.color = E.Color(r, g, b, 1)
    objects[#objects + 1] = go
    return go
end

-- The one sound controller of the run, with its music, effect and loop sources; it outlives every page.
local function controller()
    local sc = CS.SoundController.instance
    if sc ~= nil then
        return sc
    end
    local go = E.GameObject("SoundController")
    local music = go:AddComponent(typeof(E.AudioSource))
    music.loop = true
    local effects = go:AddComponent(typeof(E.AudioSource))
    local loop = go:AddComponent(typeof(E.AudioSource))
    sc = go:AddComponent(typeof(CS.SoundController))
    sc.musicAudioSource = music
    sc.soundAudioSource = effects
    sc.loopAudioSource = loop
    Demo.pending = sc
    return sc
end

local function sc()
    return CS.SoundController.instance or Demo.pending
end

local function volumes()
    if labels.volumes ~= nil then
        labels.volumes.text = string.format("Music %.1f   Effects %.1f", sc():GetMusicVolume(), sc():GetSoundVolume())
    end
end

local function step(value, by)
    return math.max(0, math.min(1, math.floor((value + by) * 10 + 0.5) / 10))
end

local function clear()
    for _, go in ipairs(objects) do
        E.Object.Destroy(go)
    end
    objects = {}
end

-- Trigger volumes call these with their number.
function OnTriggerEnter(id)
    Demo.enters[id] = (Demo.enters[id] or 0) + 1
    print("sound demo: enter " .. id)
    Demo.Count()
end

function OnTriggerExit(id)
    Demo.exits[id] = (Demo.exits[id] or 0) + 1
    print("sound demo: exit " .. id)
    Demo.Count()
end

function Demo.Count()
    if labels.triggers ~= nil then
        labels.triggers.text = string.format("12: in %d out %d    13: in %d out %d",
            Demo.enters[12] or 0, Demo.exits[12] or 0, Demo.enters[13] or 0, Demo.exits[13] or 0)
    end
end

local spawnEffect

-- Every finished effect is replaced by a new one.
function OnEffectOver(id)
    Demo.over = Demo.over + 1
    print("sound demo: effect over " .. Demo.over)
    if labels.effects ~= nil then
        labels.effects.text = "Effects over: " .. Demo.over
    end
    if Demo.effect ~= nil and Demo.effect:GetInstanceID() == id then
        E.Object.Destroy(Demo.effect)
        Demo.effect = nil
        if Demo.effectHandle ~= nil then
            Demo.effectHandle:Dispose()
            Demo.effectHandle = nil
        end
        if Demo.effects then
            spawnEffect()
        end
    end
end

-- The effect template is built anew by every request: a particle burst that reports its end and flies a curve.
spawnEffect = function()
    local handle = CS.Framework.Resources.ResourceManager.Instance:LoadPrefab("effect.prefab", function(h)
        local go = h.obj
        if go == nil or not Demo.effects then
            return
        end
        go.transform.position = V3(0, 0.5, 2)
        local look = E.GameObject.CreatePrimitive(E.PrimitiveType.Sphere)
        look.transform:SetParent(go.transform, false)
        look.transform.localScale = V3(0.6, 0.6, 0.6)
        look:GetComponent("MeshRenderer").material.color = E.Color(1, 0.6, 0.1, 1)
        -- The sparks and the trail the flight leaves, drawn unlit in their own colours.
        local unlit = E.Material(E.Shader.Find("Unlit/Color"))
        go:AddComponent(typeof(E.ParticleSystemRenderer)).sharedMaterial = unlit
        local trail = go:AddComponent(typeof(E.TrailRenderer))
        trail.time = 0.6
        trail.startWidth = 0.3
        trail.endWidth = 0
        trail.startColor = E.Color(1, 0.8, 0.3, 1)
        trail.endColor = E.Color(1, 0.3, 0.1, 1)
        trail.sharedMaterial = unlit
        go:SetActive(true)
        local fly = go:GetComponent(typeof(CS.Quorvel.SimpleCurve))
        fly.YCurve = E.AnimationCurve.Linear(0, 0, 1.5, 1)
        fly:Init(V3(((Demo.over % 3) - 1) * 2, 2.5, 2))
        fly:Play()
        Demo.effect = go
    end)
    Demo.effectHandle = handle
end

local function showEffects(canvas)
    Demo.effects = true
    if objects.soundPanel ~= nil then
        objects.soundPanel:SetActive(false)
    end
    local panel = rect("EffectsPanel", canvas, 0.5, 1, 0, -70, 700, 90)
    panel:AddComponent(typeof(UI.Image)).color = E.Color(0.1, 0.1, 0.15, 0.8)
    labels.effects = text(rect("EffectsLabel", panel, 0.5, 0.5, 0, 20, 680, 40), "Effects over: " .. Demo.over, 24)
    labels.triggers = text(rect("TriggerLabel", panel, 0.5, 0.5, 0, -22, 680, 40), "", 24)
    objects.effectsPanel = panel
    Demo.Count()

    -- The turning cube, the breathing sphere and the two numbered volumes come from the scene template.
    objects.fxHandle = CS.Framework.Resources.ResourceManager.Instance:LoadPrefab("fx_scene.prefab", function(h)
        local scene = h.obj
        if scene == nil or not Demo.effects then
            return
        end
        local t = scene.transform
        local turning = primitive(E.PrimitiveType.Cube, "TurningLook", V3(0, 0, 0), V3(1, 1, 1), 0.3, 0.7, 0.9)
        turning.transform:SetParent(t:Find("Turning"), false)
        local breathing = t:Find("Breathing").gameObject
        local ball = E.GameObject.CreatePrimitive(E.PrimitiveType.Sphere)
        breathing:AddComponent(typeof(E.MeshFilter)).sharedMesh = ball:GetComponent("MeshFilter").sharedMesh
        breathing:AddComponent(typeof(E.MeshRenderer)).sharedMaterial = ball:GetComponent("MeshRenderer").sharedMaterial
        E.Object.Destroy(ball)
        for _, n in ipairs({ "12", "13" }) do
            local look = primitive(E.PrimitiveType.Cube, "Zone" .. n, V3(0, 0, 0), V3(1, 1, 1), 0.3, 0.8, 0.3)
            look.transform:SetParent(t:Find(n), false)
        end
        scene:SetActive(true)
        breathing:GetComponent("MeshRenderer").material.color = E.Color(0.9, 0.4, 0.7, 1)
        objects.fxScene = scene
    end)
    local capsule = primitive(E.PrimitiveType.Capsule, "Walker", V3(-4, -0.5, 0), V3(0.5, 0.5, 0.5), 0.95, 0.8, 0.2)
    capsule:AddComponent(typeof(E.CapsuleCollider))
    Demo.walker = capsule
    spawnEffect()
end

local function hideEffects()
    Demo.effects = false
    clear()
    if objects.fxHandle ~= nil then
        objects.fxHandle:Dispose()
        objects.fxHandle = nil
        objects.fxScene = nil
    end
    if Demo.effect ~= nil then
        E.Object.Destroy(Demo.effect)
        Demo.effect = nil
    end
    if Demo.effectHandle ~= nil then
        Demo.effectHandle:Dispose()
        Demo.effectHandle = nil
    end
    if objects.effectsPanel ~= nil then
        E.Object.Destroy(objects.effectsPanel)
        objects.effectsPanel = nil
    end
    labels.effects, labels.triggers = nil, nil
    Demo.walker = nil
    if objects.soundPanel ~= nil then
        objects.soundPanel:SetActive(true)
    end
end

-- A humming sphere that circles in front of the camera: a 3D source that follows the effect volume and switch.
local function orbiter()
    objects.humHandle = CS.Framework.Resources.ResourceManager.Instance:LoadPrefab("hum_orbit.prefab", function(h)
        local orbit = h.obj
        if orbit == nil or not Demo.shown then
            return
        end
        local look = primitive(E.PrimitiveType.Sphere, "HumLook", V3(0, 0, 0), V3(1, 1, 1), 0.9, 0.9, 0.3)
        look.transform:SetParent(orbit.transform:Find("Hum"), false)
        Demo.hum = orbit
    end)
end

function Demo.Show(root, canvas, hideHome, showHome)
    if not Page.Open(Demo, hideHome, showHome) then
        return
    end
    Demo.shown = true
    Demo.canvas = canvas
    controller()
    local panel = rect("SoundPanel", canvas, 0.5, 0.5, 0, -40, 600, 330)
    panel:AddComponent(typeof(UI.Image)).color = E.Color(0.1, 0.1, 0.15, 0.85)
    objects.soundPanel = panel
    text(rect("Title", panel, 0.5, 1, 0, -24, 560, 40), "Sound", 28)
    labels.volumes = text(rect("Volumes", panel, 0.5, 1, 0, -64, 560, 36), "", 22)
    button("MusicA", panel, -190, 60, "Music A", function() sc():PlayMusic("music_a.ogg") end)
    button("MusicB", panel, 0, 60, "Music B", function() sc():PlayMusic("music_b.ogg") end)
    button("Duck", panel, 190, 60, "Duck", function() sc():PlaySound("blip.wav", 1, 0, 0.3) end)
    button("Playlist", panel, -190, -10, "Playlist", function()
        local s = sc()
        s:StopLoopSound()
        s:AddLoopSound("note1.wav")
        s:AddLoopSound("note2.wav")
        s:AddLoopSound("note3.wav")
        s:StartLoopSound()
    end)
    button("StopList", panel, 0, -10, "Stop list", function() sc():StopLoopSound() end)
    button("Effects", panel, 190, -10, "Effects", function() showEffects(canvas) end)
    button("MusicDown", panel, -190, -80, "Music -", function() sc():SetMusicVolume(step(sc():GetMusicVolume(), -0.1)) volumes() end)
    button("MusicUp", panel, 0, -80, "Music +", function() sc():SetMusicVolume(step(sc():GetMusicVolume(), 0.1)) volumes() end)
    button("SoundDown", panel, 190, -80, "Effects -", function() sc():SetSoundVolume(step(sc():GetSoundVolume(), -0.1)) volumes() end)
    button("SoundUp", panel, 190, -140, "Effects +", function() sc():SetSoundVolume(step(sc():GetSoundVolume(), 0.1)) volumes() end)
    orbiter()
    Demo.needsVolumes = true
end

function Demo.Hide()
    if not Demo.shown then
        return
    end
    hideEffects()
    clear()
    if objects.soundPanel ~= nil then
        E.Object.Destroy(objects.soundPanel)
        objects.soundPanel = nil
    end
    labels.volumes = nil
    if objects.humHandle ~= nil then
        objects.humHandle:Dispose()
        objects.humHandle = nil
    end
    Demo.hum = nil
    Demo.shown = false
    if Demo.showHome ~= nil then
        Demo.showHome()
    end
end

-- Called every frame by the start script while the page is shown.
function Demo.Update(dt)
    if not Demo.shown then
        return
    end
    if Demo.needsVolumes and CS.SoundController.instance ~= nil then
        -- The controller has restored the stored volumes at its start.
        Demo.needsVolumes = false
        volumes()
    end
    if Demo.hum ~= nil and not Demo.hum.activeSelf and CS.SoundController.instance ~= nil then
        Demo.hum:SetActive(true)
    end
    if Demo.walker ~= nil then
        local speed = 3 * dt
        local p = Demo.walker.transform.position
        if E.Input.GetKey(E.KeyCode.LeftArrow) then p = p + V3(-speed, 0, 0) end
        if E.Input.GetKey(E.KeyCode.RightArrow) then p = p + V3(speed, 0, 0) end
        if E.Input.GetKey(E.KeyCode.UpArrow) then p = p + V3(0, 0, speed) end
        if E.Input.GetKey(E.KeyCode.DownArrow) then p = p + V3(0, 0, -speed) end
        Demo.walker.transform.position = p
    end
    if E.Input.GetKeyDown(E.KeyCode.Escape) then
        if Demo.effects then
            hideEffects()
        else
            Demo.Hide()
        end
    end
end

return Demo
