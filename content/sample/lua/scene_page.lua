-- What the sample's scene pages share: opening and closing a page over the home page (its shown flag, the home
-- switch, the scene camera it draws instead of), coloured primitives, and UI rectangles and labels in the built-in
-- font.
local E = CS.Engine
local UI = CS.Engine.UI

local Page = {}

-- Opens page (a page module with a shown flag) over the home page: false, changing nothing, when it is open already;
-- otherwise it remembers showHome for the close and hides the home page with hideHome.
function Page.Open(page, hideHome, showHome)
    if page.shown then
        return false
    end
    page.showHome = showHome
    hideHome()
    return true
end

-- Begins closing page: false, changing nothing, when it is not open; otherwise it is no longer shown.
function Page.Close(page)
    if not page.shown then
        return false
    end
    page.shown = false
    return true
end

-- Ends closing page: the scene camera it drew instead of draws again, the home page shows and "<what>: hidden" is
-- printed.
function Page.Closed(page, what)
    if page.sceneCamera ~= nil then
        page.sceneCamera.enabled = true
        page.sceneCamera = nil
    end
    if page.showHome ~= nil then
        page.showHome()
    end
    print(what .. ": hidden")
end

-- Switches the scene's "Main Camera" off while page draws with a camera of its own; Page.Closed switches it on.
function Page.HideSceneCamera(page)
    local main = E.GameObject.Find("Main Camera")
    if main ~= nil then
        page.sceneCamera = main:GetComponent(typeof(E.Camera))
        page.sceneCamera.enabled = false
    end
end

-- A primitive named name under parent at position with scale, coloured (r, g, b); turned by euler and given a
-- collider component of the type collider when they are given.
function Page.Primitive(kind, name, parent, position, scale, r, g, b, collider, euler)
    local go = E.GameObject.CreatePrimitive(kind)
    go.name = name
    go.transform:SetParent(parent.transform, false)
    go.transform.localPosition = position
    go.transform.localScale = scale
    if euler ~= nil then
        go.transform.localEulerAngles = euler
    end
    go:GetComponent("MeshRenderer").material.color = E.Color(r, g, b, 1)
    if collider ~= nil then
        go:AddComponent(typeof(collider))
    end
    return go
end

-- A child of parent with a rect transform, anchored at (ax, ay) of its parent, at (x, y) with the given size.
function Page.Rect(name, parent, ax, ay, x, y, width, height)
    local go = E.GameObject(name)
    local rect = go:AddComponent(typeof(UI.RectTransform))
    rect:SetParent(parent.transform, false)
    rect.anchorMin = E.Vector2(ax, ay)
    rect.anchorMax = E.Vector2(ax, ay)
    rect.sizeDelta = E.Vector2(width, height)
    rect.anchoredPosition = E.Vector2(x, y)
    return go
end

-- A label on go in the built-in font: caption at size, coloured (r, g, b), aligned by alignment (a text anchor name)
-- when it is given; it takes no clicks.
function Page.Label(go, caption, size, r, g, b, alignment)
    local text = go:AddComponent(typeof(UI.Text))
    text.font = E.Resources.GetBuiltinResource(typeof(E.Font), "Arial.ttf")
    text.fontSize = size
    if alignment ~= nil then
        text.alignment = UI.TextAnchor[alignment]
    end
    text.color = E.Color(r, g, b, 1)
    text.raycastTarget = false
    text.text = caption or ""
    return text
end

return Page
