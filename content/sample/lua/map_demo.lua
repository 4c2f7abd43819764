-- The map page: a town map ("map.png") in a pinch-zoom scroll view. One finger drags it, two fingers zoom it between
-- half and twice its size (on a desktop: Ctrl+drag, or the wheel over the map); the status line shows the zoom and the
-- page prints "map: zoom Z" when a zoom comes to rest.
local E = CS.Engine

local page = { name = "map", caption = "Map", file = "page_map.prefab" }

function page.onShow(self, view)
    self.content = view:GetGameObject("MapContent")
    self.status = view:GetGameObject("Status"):GetComponent(typeof(E.UI.Text))
    self.zoom = 1
    self.moving = false
    local image = self.content:GetComponent(typeof(E.UI.Image))
    self.handle = CS.Framework.Resources.ResourceManager.Instance:LoadSprite("map.png", function(handle)
        if handle.obj ~= nil and self.content ~= nil and not image:IsNull() then
            image.sprite = handle.obj
            print("map: picture loaded")
        end
    end)
    print("map: shown")
end

function page.onHide(self)
    if self.handle ~= nil then
        pcall(function() self.handle:Dispose() end)
        self.handle = nil
    end
    self.content = nil
end

function page.onUpdate(self, dt)
    if self.content == nil then return end
    local zoom = self.content.transform.localScale.x
    if zoom ~= self.zoom then
        self.zoom = zoom
        self.moving = true
        self.status.text = string.format("zoom %.2f", zoom)
    elseif self.moving then
        self.moving = false
        print(string.format("map: zoom %.2f", zoom))
    end
end

return page
