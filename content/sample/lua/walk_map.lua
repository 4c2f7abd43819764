-- The walk page's mini-map: a top-down picture of the 40 x 40 ground ("walk_map.png") as a small map in the top
-- right corner and a large one in the middle, each with a marker that follows the avatar. M switches between them.
local E = CS.Engine
local UI = CS.Engine.UI

local Map = {}

local SMALL, LARGE = 180, 520
local TERRAIN = 40

-- A UI rectangle under parent, anchored at (ax, ay) of it, at (x, y) with the given size.
local function rect(name, parent, ax, ay, x, y, w, h)
    local go = E.GameObject(name, typeof(UI.RectTransform))
    go.layer = parent.layer
    local rt = go:GetComponent(typeof(UI.RectTransform))
    rt:SetParent(parent.transform, false)
    rt.anchorMin = E.Vector2(ax, ay)
    rt.anchorMax = E.Vector2(ax, ay)
    rt.pivot = E.Vector2(0.5, 0.5)
    rt.anchoredPosition = E.Vector2(x, y)
    rt.sizeDelta = E.Vector2(w, h)
    return go, rt
end

local function image(go, r, g, b, a)
    local img = go:AddComponent(typeof(UI.Image))
    img.color = E.Color(r, g, b, a or 1)
    img.raycastTarget = false
    return img
end

-- Builds both maps on the canvas and the component that moves their markers; returns the map's root object.
function Map.Build(canvasObject, handles)
    -- The root covers the whole canvas; the small map sits in its top right corner, the large one in the middle.
    local root, rootRect = rect("MiniMap", canvasObject, 0, 0, 0, 0, 0, 0)
    rootRect.anchorMax = E.Vector2(1, 1)
    local frame, _ = rect("SmallMapFrame", root, 1, 1, -SMALL / 2 - 16, -SMALL / 2 - 16, SMALL + 8, SMALL + 8)
    image(frame, 0.1, 0.1, 0.12, 0.85)
    local small, smallRect = rect("SmallMap", frame, 0.5, 0.5, 0, 0, SMALL, SMALL)
    image(small, 1, 1, 1, 1)
    local smallPoint, smallPointRect = rect("SmallMarker", small, 0.5, 0.5, 0, 0, 10, 10)
    image(smallPoint, 1, 0.2, 0.85, 1)
    local large, largeRect = rect("LargeMap", root, 0.5, 0.5, 0, 0, LARGE, LARGE)
    image(large, 1, 1, 1, 1)
    local largePoint, largePointRect = rect("LargeMarker", large, 0.5, 0.5, 0, 0, 18, 18)
    image(largePoint, 1, 0.2, 0.85, 1)
    large:SetActive(false)

    local mapping = root:AddComponent(typeof(CS.Framework.Cameras.MiniMapping))
    mapping.miniMapBg = smallRect
    mapping.maxMapBg = largeRect
    mapping.miniUIPoint = smallPointRect
    mapping.maxUIPoint = largePointRect
    -- The ground is centred on the origin: the picture's centre is the world's (0, 0).
    mapping:SetMapOffect(TERRAIN, TERRAIN, 0, 0)
    handles[#handles + 1] = CS.Framework.Resources.ResourceManager.Instance:LoadSprite("walk_map.png", function(handle)
        if handle.obj ~= nil and mapping ~= nil and not mapping:IsNull() then
            mapping:SetMapTexture(handle.obj)
            print("walk demo: map picture loaded")
        end
    end)
    Map.mapping, Map.small, Map.large = mapping, frame, large
    Map.big = false
    return root
end

-- M: the large map in place of the small one, and back.
function Map.Switch()
    if Map.mapping == nil or Map.mapping:IsNull() then return end
    Map.big = not Map.big
    Map.large:SetActive(Map.big)
    Map.small:SetActive(not Map.big)
    Map.mapping:OpenBigMap(Map.big)
    print("walk demo: " .. (Map.big and "large" or "small") .. " map")
end

function Map.Clear()
    Map.mapping, Map.small, Map.large, Map.big = nil, nil, nil, false
end

return Map
