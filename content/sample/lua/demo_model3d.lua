-- The 3D page: the building shown in the page's panel through a 3D-in-UI module. Drags on the panel turn it, the
-- wheel and pinches zoom; "Top" and "Perspective" move the camera to the top view and back.
local E = CS.Engine

local page = { name = "model3d", caption = "3D model", file = "page_model3d.prefab" }

-- The building stands far off the sample's scene, so the main camera never sees it.
local SITE = E.Vector3(200, 0, 0)

local function place(go)
    go.transform.position = SITE
    go:SetActive(true)
end

function page.onShow(self, view)
    self.operation = view:GetUIComponent("EmptyImage", "Operation")
    CS.UIHelper.GetGameObject("building.prefab", function(go)
        if go == nil then return end
        if not self.opened then CS.UIHelper.DestroyGameObject(go) return end
        place(go)
        self.building = go
    end)
    CS.UIHelper.GetGameObject("campoints.prefab", function(go)
        if go == nil then return end
        if not self.opened then CS.UIHelper.DestroyGameObject(go) return end
        place(go)
        self.points = go
    end)
end

-- The module arrives a few frames after the first ask; the page shows the model once it and the building are there.
function page.onUpdate(self, dt)
    if self.module ~= nil or self.building == nil or self.points == nil then
        return
    end
    -- The first ask starts the module's load; asking again while it loads would only log that none is free.
    if not CS.UI3DManager.Instance.IsInit then
        CS.UI3DManager.Instance:Init()
        return
    end
    local module = CS.UIHelper.CreateUI3DModule(self.name)
    if module == nil then
        return
    end
    self.module = module
    module:Init(self.building, -1, 60)
    module:Show(self.points, 30, self.operation, self.depth, true, true, true)
    print("model3d: shown")
end

function page.onHide(self)
    if self.module ~= nil then
        self.module:Release()
        self.module = nil
    end
    if self.building ~= nil then CS.UIHelper.DestroyGameObject(self.building) self.building = nil end
    if self.points ~= nil then CS.UIHelper.DestroyGameObject(self.points) self.points = nil end
end

function page.TopOnClick(self)
    if self.module ~= nil then
        self.module:OrthogonalView(function() print("model3d: top view") end, 0.5)
    end
end

function page.PerspectiveOnClick(self)
    if self.module ~= nil then
        self.module:PerspectiveView(function() print("model3d: perspective view") end, 1)
    end
end

return page
