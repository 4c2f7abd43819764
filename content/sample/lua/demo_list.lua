-- The list page: 1,000 rows of two templates in a clipped viewport with a scroll bar at the true position, a snap
-- switch that centres the nearest row, "Jump to 500", "Grow item" (row 3 doubles and shrinks back), and a
-- horizontal list of full-width pages that pages on drags. A click on a row names it; a drag that starts on a row
-- scrolls the list (the rows' drag relay).
local E = CS.Engine
local UI = CS.Framework.UI

local page = { name = "list", caption = "Lists", file = "page_list.prefab", grown = false }

local COUNT = 1000

local function rowOf(list, index)
    local b = index % 5 == 0
    local item = list:NewListViewItem(b and "ItemB" or "ItemA")
    if item == nil then return nil end
    local label = item.transform:Find("Label"):GetComponent(typeof(E.UI.Text))
    label.text = (b and "Tall row " or "Row ") .. index
    if not item.IsInitHandlerCalled then
        -- A row hears its own clicks; its drag relay hands drags on it to the list, so the list scrolls from any row.
        item.IsInitHandlerCalled = true
        CS.UIEventTriggerListener.Get(item.gameObject).onClick = function()
            page.clicked = label.text
            print("list: clicked " .. label.text)
        end
    end
    local rect = item.CachedRectTransform
    local height = (b and 88 or 48)
    if index == 3 and page.grown then height = 160 end
    rect:SetSizeWithCurrentAnchors(E.UI.RectTransform.Axis.Vertical, height)
    return item
end

local function pageOf(list, index)
    local item = list:NewListViewItem("PageItem")
    if item == nil then return nil end
    item.transform:Find("Label"):GetComponent(typeof(E.UI.Text)).text = "Page " .. (index + 1)
    return item
end

local function status(self)
    if self.status ~= nil then
        local first = self.list:GetShownItemByIndex(0)
        self.status.text = "first shown " .. (first and first.ItemIndex or -1) .. ", " .. self.list.ShownItemCount .. " alive"
    end
end

function page.onShow(self, view)
    local listGo = view:GetGameObject("List")
    self.list = listGo:GetComponent(typeof(UI.UIDynamicScrollView))
    self.pages = view:GetGameObject("Pages"):GetComponent(typeof(UI.UIDynamicPageScrollView))
    self.status = view:GetGameObject("Status"):GetComponent(typeof(E.UI.Text))
    self.snapLabel = view:GetGameObject("Snap").transform:Find("Label"):GetComponent(typeof(E.UI.Text))
    self.list.mViewPortSnapPivot = E.Vector2(0.5, 0.5)
    self.list.mItemSnapPivot = E.Vector2(0.5, 0.5)
    self.list:InitListView(COUNT, rowOf)
    self.pages:InitListView(8, pageOf)
    print("list: shown")
end

function page.onUpdate(self, dt)
    status(self)
    -- For unattended runs: where the list is, now and then.
    if E.Time.frameCount % 30 == 0 and self.list ~= nil then
        local first = self.list:GetShownItemByIndex(0)
        local bar = self.list.ScrollRect.verticalScrollbar
        local content = self.list.ContainerTrans
        print(string.format("list: first shown %d, bar %.4f, at %.1f of %.1f", first and first.ItemIndex or -1,
            bar and bar.value or -1, content.anchoredPosition.y, content.rect.height))
    end
end

function page.JumpOnClick(self)
    self.list:MovePanelToItemIndex(500, 0)
end

function page.GrowOnClick(self)
    page.grown = not page.grown
    self.list:RefreshItemByItemIndex(3)
end

function page.SnapOnClick(self)
    self.list.ItemSnapEnable = not self.list.ItemSnapEnable
    self.snapLabel.text = self.list.ItemSnapEnable and "Snap: on" or "Snap: off"
    self.list:ForceSnapUpdateCheck()
end

return page
