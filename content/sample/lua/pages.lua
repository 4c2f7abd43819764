-- The sample's page switch: demo pages registered by name open in the depth layers above the home page, each over
-- the dim mask it asks for, and close again. Later demos register themselves here and get a button on the home page.
--
--   Pages.Register{ name = "about", caption = "About", file = "page_about.prefab", mask = MT_Default,
--                   onShow = function(page, view) end, onHide = function(page) end, onUpdate = function(page, dt) end }
--   Pages.Open("about")      -- loads the template and shows it one layer above the top page
--   Pages.Close("about")     -- hides it, destroys the template with its handle and lowers the top depth
--   Pages.CloseTop()
--
-- A page's table receives its view's clicks: a registration "Close" calls page:CloseOnClick(button); every page
-- closes on "Close" unless it defines its own method. Pages.Ready(layers, homeDepth) is called once the layers exist;
-- Pages.onChange(openCount), when set, follows every page that opened or closed.

local Pages = { list = {}, byName = {}, stack = {}, layers = nil, pending = {} }

function Pages.Register(def)
    assert(type(def.name) == "string" and type(def.file) == "string", "a page needs a name and a file")
    def.mask = def.mask or CS.MaskType.MT_Default
    def.caption = def.caption or def.name
    if Pages.byName[def.name] == nil then
        table.insert(Pages.list, def)
    end
    Pages.byName[def.name] = def
    if def.CloseOnClick == nil then
        def.CloseOnClick = function(self) Pages.Close(self.name) end
    end
    return def
end

-- The layers are ready: pages asked for before now open in order.
function Pages.Ready(layers, homeDepth)
    Pages.layers = layers
    Pages.base = homeDepth or 0
    local waiting = Pages.pending
    Pages.pending = {}
    for _, name in ipairs(waiting) do
        Pages.Open(name)
    end
end

function Pages.TopDepth()
    return Pages.base + #Pages.stack
end

function Pages.IsOpen(name)
    local page = Pages.byName[name]
    return page ~= nil and page.opened == true
end

function Pages.Open(name)
    local page = Pages.byName[name]
    if page == nil then
        print("pages: no page " .. tostring(name))
        return false
    end
    if Pages.layers == nil then
        table.insert(Pages.pending, name)
        return true
    end
    if page.opened then
        return true
    end
    local depth = Pages.TopDepth() + 1
    if depth >= Pages.layers.DepthCount then
        print("pages: no free layer for " .. name)
        return false
    end
    page.opened = true
    page.depth = depth
    table.insert(Pages.stack, page)
    CS.UIHelper.GetGameObject(page.file, function(go)
        if go == nil or not page.opened then
            if go ~= nil then CS.UIHelper.DestroyGameObject(go) end
            return
        end
        page.go = go
        page.view = go:GetComponent(typeof(CS.UIView))
        Pages.layers:ChangeUIDepth(page.view, page.name, page.mask, depth)
        Pages.layers:SetTopDepth(Pages.TopDepth())
        page.view:SetShow(true, page)
        if page.onShow ~= nil then page.onShow(page, page.view) end
        if Pages.onChange ~= nil then Pages.onChange(#Pages.stack) end
        print("pages: opened " .. page.name .. " in depth " .. depth)
    end)
    return true
end

function Pages.Close(name)
    local page = Pages.byName[name]
    if page == nil or not page.opened then
        return
    end
    page.opened = false
    for i = #Pages.stack, 1, -1 do
        if Pages.stack[i] == page then table.remove(Pages.stack, i) end
    end
    if page.go ~= nil then
        if page.onHide ~= nil then page.onHide(page) end
        CS.UIHelper.DestroyGameObject(page.go)
        page.go = nil
        page.view = nil
    end
    Pages.layers:SetTopDepth(Pages.TopDepth())
    if Pages.onChange ~= nil then Pages.onChange(#Pages.stack) end
    print("pages: closed " .. page.name)
end

function Pages.CloseTop()
    local top = Pages.stack[#Pages.stack]
    if top ~= nil then Pages.Close(top.name) end
end

function Pages.Update(dt)
    for _, page in ipairs(Pages.stack) do
        if page.go ~= nil and page.onUpdate ~= nil then page.onUpdate(page, dt) end
    end
end

return Pages
