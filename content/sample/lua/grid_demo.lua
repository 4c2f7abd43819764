-- The grid page: a one-row paged grid of 50 "GridCell" cells that recycles a few cell objects, snaps the chosen
-- cell under the marker and scales the cell nearest the marker up; "First", "Previous", "Next" and "Last" move it.
local E = CS.Engine
local UI = CS.Framework.UI

local COUNT = 50

local page = { name = "grid", caption = "Grid", file = "page_grid.prefab", index = 1 }

local function status(self, text)
    if self.status ~= nil then
        self.status.text = text
    end
end

local function labelOf(cell)
    local label = cell.transform:Find("Label")
    return label and label:GetComponent(typeof(E.UI.Text)) or nil
end

local function moveTo(self, index)
    if self.grid == nil then return end
    self.index = math.max(1, math.min(COUNT, index))
    self.grid:MovePanelToIndex(self.index)
    status(self, "moving to cell " .. self.index)
end

function page.onShow(self, view)
    self.status = view:GetGameObject("Status"):GetComponent(typeof(E.UI.Text))
    self.grid = view:GetGameObject("Grid"):GetComponent(typeof(UI.VyxScrollView))
    self.index = 1
    self.shown = 0
    -- Callbacks get 0-based indexes; the grid's calls take 1-based ones.
    self.grid.mOnShowItem = function(index, cell)
        self.shown = self.shown + 1
        local label = labelOf(cell)
        if label ~= nil then label.text = tostring(index + 1) end
        local image = cell:GetComponent(typeof(E.UI.Image))
        if image ~= nil then
            image.color = (index % 2 == 0) and E.Color(0.35, 0.55, 0.75, 1) or E.Color(0.3, 0.62, 0.5, 1)
        end
    end
    self.grid.mOnEndSnapping = function(index, cell)
        self.index = index + 1
        status(self, "cell " .. self.index .. " of " .. COUNT .. " under the marker")
        print("grid: cell " .. self.index .. " under the marker")
    end
    self.grid:SetCalcScale(true)
    self.grid:Init(COUNT, 1, 0, 0)
    status(self, "loading cells")
    print("grid: shown")
end

function page.onHide(self)
    if self.grid ~= nil then
        self.grid:Dispose()
        self.grid = nil
    end
end

function page.FirstOnClick(self) moveTo(self, 1) end

function page.PrevOnClick(self) moveTo(self, self.index - 1) end

function page.NextOnClick(self) moveTo(self, self.index + 1) end

function page.LastOnClick(self) moveTo(self, COUNT) end

return page
