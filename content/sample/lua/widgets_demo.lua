-- The widgets page: four tabs over one card.
--   Carousel: items "1" to "10" on a ring; a horizontal drag, the turn buttons or a click on a side item turn it,
--             and the item arriving at the front is named in the status line.
--   Dial:     a 24-hour dial (press and move on its ring) with its time, the font licences scrolling by themselves,
--             and a spawner that makes its panel once and one more per "Spawn panel".
--   Slides:   a three-page slideshow that slides by itself, with page dots and buttons.
--   Swap:     swatches whose materials swap to gray and back, and a picture loaded by name ("red.png").
--   Blur:     a dialog over the blurred picture: the UI cameras' blur ("blur.png" into the global texture
--             "_UiBlurTex", set up by the program's render pipeline) shown by a raw image, the sharp picture inside.
-- The status line and the table Sample.widgets follow what happened; the page prints "widgets: ..." lines. The dial's
-- and the slideshow's events are heard through add_/remove_ with one function each.
local E = CS.Engine

local page = { name = "widgets", caption = "Widgets", file = "page_widgets.prefab" }

local TABS = { "Carousel", "Dial", "Slides", "Swap", "Blur" }

-- The global texture the UI blur leaves its picture in.
local BLUR_OUTPUT = "_UiBlurTex"

local function state()
    Sample.widgets = Sample.widgets or {}
    return Sample.widgets
end

local function say(self, line)
    if self.status ~= nil then self.status.text = line end
    print("widgets: " .. line)
end

local function show(self, tab)
    for _, name in ipairs(TABS) do
        local panel = self.panels[name]
        if panel ~= nil then panel:SetActive(name == tab) end
    end
    self.tab = tab
    state().tab = tab
    say(self, "tab " .. tab)
    if tab == "Dial" and not self.dialReady then
        self.dialReady = true
        self.dial:InitSliderValue(7.5)
        self.licences:StartScroll(50)
        state().time = self.timeText.text
        say(self, "dial " .. self.timeText.text)
    end
end

local function setUpCarousel(self)
    local ring = self.panels.Carousel.transform:Find("Ring")
    local view = ring:GetComponent(typeof(CS.RotationPageView))
    view:Init()
    for i = 0, ring.childCount - 1 do
        local item = ring:GetChild(i):GetComponent(typeof(CS.PageItem))
        view:AddItem(item)
        local btn = item.transform:Find("Btn"):GetComponent(typeof(E.UI.Button))
        btn.onClick:AddListener(function() item:OnClickItem() end)
    end
    view:CreateItem()
    view:SetOnCenterMoveEnd(function(number)
        state().front = number
        say(self, "carousel front " .. number)
    end)
    view:CaculateData()
    self.carousel = view
    state().front = 1
end

function page.onShow(self, view)
    self.status = view:GetGameObject("Status"):GetComponent(typeof(E.UI.Text))
    self.panels = {
        Carousel = view:GetGameObject("CarouselPanel"),
        Dial = view:GetGameObject("DialPanel"),
        Slides = view:GetGameObject("SlidesPanel"),
        Swap = view:GetGameObject("SwapPanel"),
        Blur = view:GetGameObject("BlurPanel"),
    }
    local blurPanel = self.panels.Blur.transform
    self.blurred = blurPanel:Find("Blurred"):GetComponent(typeof(E.UI.RawImage))
    self.sharp = blurPanel:Find("Dialog/Sharp"):GetComponent(typeof(E.UI.Image))
    self.blurShown = false
    setUpCarousel(self)
    local dialPanel = self.panels.Dial.transform
    self.dial = dialPanel:Find("Dial"):GetComponent(typeof(CS.RadialSlider))
    self.timeText = dialPanel:Find("Time"):GetComponent(typeof(E.UI.Text))
    self.licences = dialPanel:Find("Licences"):GetComponent(typeof(CS.ScrollContent))
    self.spawner = dialPanel:Find("SpawnRoot"):GetComponent(typeof(CS.UISelectObjectPath))
    self.slideshow = self.panels.Slides.transform:Find("Slideshow"):GetComponent(typeof(CS.Slideshow))
    local swap = self.panels.Swap.transform
    self.swatches = swap:Find("Swatches"):GetComponent(typeof(CS.ResetChildsMaterialComponent))
    self.picture = swap:Find("Picture"):GetComponent(typeof(CS.PlxDataChangeUiTex))
    self.spawned = 0
    self.gray = nil
    self.dialReady = false
    -- The dial tells its new time through its event; the same function is taken off again when the page hides.
    self.onDial = function(value)
        state().time = self.timeText.text
        say(self, "dial " .. self.timeText.text)
    end
    self.dial:add_sliderEvent(self.onDial)
    self.onSlideClick = function(index) say(self, "slide " .. (index + 1) .. " clicked") end
    self.slideshow:add_OnValueChanged(self.onSlideClick)
    local w = state()
    w.spawned, w.grayed, w.time, w.slide = 0, false, nil, nil
    show(self, "Carousel")
    print("widgets: shown")
end

function page.onHide(self)
    if self.sharpHandle ~= nil then
        pcall(function() self.sharpHandle:Dispose() end)
        self.sharpHandle = nil
    end
    self.dial:remove_sliderEvent(self.onDial)
    self.slideshow:remove_OnValueChanged(self.onSlideClick)
    if self.gray ~= nil then
        E.Object.Destroy(self.gray)
        self.gray = nil
    end
    self.dialReady = false
end

function page.onUpdate(self, dt)
    local w = state()
    -- The blur's texture arrives with the first frame the UI cameras draw after its picture loaded.
    if self.tab == "Blur" and not self.blurShown then
        local blurred = E.Shader.GetGlobalTexture(BLUR_OUTPUT)
        if blurred ~= nil then
            self.blurred.texture = blurred
            self.blurShown = true
            say(self, "blur shown")
        end
    end
    if self.tab == "Slides" and self.slideshow.CurPageIndex >= 0 and self.slideshow.CurPageIndex ~= w.slide then
        w.slide = self.slideshow.CurPageIndex
        say(self, "slide " .. (w.slide + 1))
    end
end

function page.CarouselOnClick(self) show(self, "Carousel") end
function page.DialOnClick(self) show(self, "Dial") end
function page.SlidesOnClick(self) show(self, "Slides") end
function page.SwapOnClick(self) show(self, "Swap") end
function page.BlurOnClick(self)
    show(self, "Blur")
    if self.sharpHandle == nil then
        local image = self.sharp
        self.sharpHandle = CS.Framework.Resources.ResourceManager.Instance:LoadSprite("blur.png", function(handle)
            if handle.obj ~= nil and not image:IsNull() then image.sprite = handle.obj end
        end)
    end
end

function page.TurnLeftOnClick(self) self.carousel:change(-1) end
function page.TurnRightOnClick(self) self.carousel:change(1) end

function page.SpawnOnClick(self)
    self.spawned = self.spawned + 1
    self.spawner:SpawnOneObject("Spawned" .. self.spawned)
    state().spawned = self.spawned
    say(self, "spawned " .. self.spawned)
end

-- The swatches turn gray through a material of the "UI/Gray" shader, and back to the materials they had.
function page.GrayOnClick(self)
    local w = state()
    if self.gray == nil then
        self.gray = E.Material(E.Shader.Find("UI/Gray"))
        self.gray:SetFloat("_GrayStrength", 1)
        self.swatches:Bind()
    end
    w.grayed = not w.grayed
    self.swatches:SetMaterial(w.grayed and self.gray or nil)
    say(self, w.grayed and "swatches gray" or "swatches in colour")
end

function page.LoadSpriteOnClick(self)
    self.picture:Load("red.png")
    say(self, "picture red.png")
end

return page
