-- The video page: a screen that plays the content's clips through the video controller. On opening it plays the
-- packaged clip (loaded with LoadVideo, then PlayVideo once the first frames show); "Bad path" asks for a file that
-- does not exist and shows the failure; "Remote clip" fetches the other clip from the content server by its address
-- into the URL cache and plays it from there with PlayLocalVideo. The status line says what is showing.
local E = CS.Engine
local UI = CS.Engine.UI
local Video = CS.Platform.Video

local page = { name = "video", caption = "Video", file = "page_video.prefab" }

-- The two clips ship with the content (see video/make_clips.sh); the remote one is fetched by its server address.
local LOCAL_CLIP = "clip.mp4"
local REMOTE_CLIP = "remote_clip.mp4"
local BAD_PATH = "/no/such/folder/missing.mp4"

-- What the page shows, for the host and the tests: the clip, whether it was loaded, frames and errors seen.
VideoPage = { clip = nil, loaded = false, failed = false, errors = 0, frames = 0, status = "", remoteUrl = nil }

local function setStatus(self, text)
    VideoPage.status = text
    if self.status ~= nil then self.status.text = text end
    print("video: " .. text)
end

-- The content server's address of a packaged clip: its file is named by the manifest's long name, as on the server.
local function serverUrl(name)
    local path = CS.ResourceManager.Instance:GetFullPathByName(name)
    local longName = string.match(path, "[^/\\]+$")
    return CS.AppConst.GetFtpPath() .. "/common/" .. longName
end

-- The controller's error event: a failed open, or the player failing while it plays.
local function onError()
    VideoPage.errors = VideoPage.errors + 1
    VideoPage.failed = true
    setStatus(page, tostring(VideoPage.clip) .. ": the video reported an error")
end

-- Loads a clip by path or address; the callback plays it, or shows why it did not open.
local function load(self, what, path)
    VideoPage.clip = what
    VideoPage.loaded = false
    VideoPage.failed = false
    VideoPage.errors = 0
    setStatus(self, "loading " .. what)
    self.controller:LoadVideo(path, function()
        if not self.opened then return end
        if self.player.CanPlay then
            self.controller:PlayVideo()
            VideoPage.loaded = true
            setStatus(self, string.format("%s: %.1f s", what, self.controller:GetVideoTotalTime()))
        else
            VideoPage.failed = true
            setStatus(self, what .. ": Failed to open video!")
        end
    end)
end

function page.onShow(self, view)
    self.status = view:GetGameObject("Status"):GetComponent(typeof(UI.Text))
    local screen = view:GetGameObject("Screen")
    self.screen = screen:AddComponent(typeof(UI.RawImage))
    self.screen.color = E.Color(1, 1, 1, 1)
    -- The screen draws the material's texture, which the material output sets to the current frame.
    self.screen.material = E.Material(self.screen.material)

    local go = E.GameObject("VideoPlayer")
    self.go = go
    self.player = go:AddComponent(typeof(Video.MediaPlayer))
    self.output = go:AddComponent(typeof(Video.ApplyToMaterial))
    self.output.Material = self.screen.material
    self.controller = go:AddComponent(typeof(CS.PlavoController))
    self.controller._mediaPlayer = self.player
    self.controller:SetVideoDefaultTexture(UI.Graphic.whiteTexture)
    self.controller:add_ErrorEvent(onError)
    self.shown = nil
    VideoPage.frames = 0
    VideoPage.errors = 0
    load(self, "local clip", CS.ResourceManager.Instance:GetFullPathByName(LOCAL_CLIP))
end

function page.onUpdate(self, dt)
    if self.player == nil then return end
    VideoPage.frames = self.player.FramesProduced
    VideoPage.time = self.controller:GetVideoCurrentTime()
    -- A new frame texture makes the screen rebuild with it.
    local texture = self.screen.mainTexture
    if texture ~= self.shown then
        self.shown = texture
        self.screen:SetMaterialDirty()
    end
    if self.fetching ~= nil then
        local url = self.fetching
        if CS.ResourceManager.Instance:IsRemoteLoaded(url) then
            self.fetching = nil
            VideoPage.clip = "remote clip"
            self.controller:StopVideo()
            local ok, err = pcall(function() self.controller:PlayLocalVideo(url) end)
            if ok and self.player.CanPlay then
                VideoPage.loaded = true
                VideoPage.failed = false
                setStatus(self, string.format("remote clip from the cache: %.1f s", self.controller:GetVideoTotalTime()))
            else
                VideoPage.failed = true
                setStatus(self, "remote clip: " .. tostring(err or "Failed to open video!"))
            end
        else
            local percent = CS.ResourceManager.Instance:GetRemoteDownPercent(url)
            setStatus(self, string.format("fetching the remote clip: %d%%", math.floor(percent)))
        end
    end
end

function page.LocalOnClick(self)
    self.fetching = nil
    load(self, "local clip", CS.ResourceManager.Instance:GetFullPathByName(LOCAL_CLIP))
end

function page.BadOnClick(self)
    self.fetching = nil
    load(self, "bad path", BAD_PATH)
end

function page.RemoteOnClick(self)
    local url = serverUrl(REMOTE_CLIP)
    VideoPage.remoteUrl = url
    VideoPage.errors = 0
    VideoPage.loaded = false
    VideoPage.clip = "remote clip"
    self.fetching = url
    if not CS.ResourceManager.Instance:IsRemoteLoaded(url) then
        -- The load fetches the address into the URL cache; the page plays the cached file once it is complete.
        if self.remoteHandle == nil then
            self.remoteHandle = CS.ResourceManager.Instance:AsyncLoadAsset(url, function(handle) end)
        end
        setStatus(self, "fetching the remote clip")
    end
end

function page.onHide(self)
    if self.controller ~= nil then
        self.controller:remove_ErrorEvent(onError)
        self.controller:StopVideo()
    end
    if self.go ~= nil then
        E.Object.Destroy(self.go)
    end
    if self.remoteHandle ~= nil then
        pcall(function() self.remoteHandle:Dispose() end)
        self.remoteHandle = nil
    end
    self.go, self.player, self.output, self.controller, self.screen, self.status, self.fetching = nil, nil, nil, nil, nil, nil, nil
end

return page
