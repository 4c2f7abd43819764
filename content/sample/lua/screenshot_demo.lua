-- The screenshot key: P captures what the main camera sees at the screen's size, and the picture is shown in the
-- top right corner for a few seconds as the scripts receive it: the half-size PNG decoded from the data URL.
local E = CS.Engine
local UI = CS.Engine.UI

local demo = { shown = false }

-- How long the picture stays, in seconds.
local SHOW_SECONDS = 4

local PREFIX = "data:image/png;base64,"

-- What the last capture gave, for the host and the tests.
Screenshot = { count = 0, width = 0, height = 0, captureWidth = 0, captureHeight = 0, textLength = 0 }

local ALPHABET = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/"
local VALUES = {}
for i = 1, #ALPHABET do
    VALUES[string.byte(ALPHABET, i)] = i - 1
end

-- The bytes of base64 text (standard alphabet, "=" padding), or nil and a reason.
function demo.DecodeBase64(text)
    if #text % 4 ~= 0 then
        return nil, "the length is not a multiple of 4"
    end
    local out = {}
    local n = 0
    local byte, char = string.byte, string.char
    for i = 1, #text, 4 do
        local a, b, c, d = byte(text, i, i + 3)
        local va, vb = VALUES[a], VALUES[b]
        if va == nil or vb == nil then
            return nil, "a bad character at " .. i
        end
        local vc = c == 61 and 0 or VALUES[c]
        local vd = d == 61 and 0 or VALUES[d]
        if vc == nil or vd == nil then
            return nil, "a bad character near " .. i
        end
        local v = (va << 18) | (vb << 12) | (vc << 6) | vd
        n = n + 1
        if c == 61 then
            out[n] = char(v >> 16)
        elseif d == 61 then
            out[n] = char(v >> 16, (v >> 8) & 255)
        else
            out[n] = char(v >> 16, (v >> 8) & 255, v & 255)
        end
    end
    return table.concat(out)
end

-- The picture of a data URL as a texture, or nil and a reason.
function demo.TextureOf(url)
    if type(url) ~= "string" or string.sub(url, 1, #PREFIX) ~= PREFIX then
        return nil, "not a PNG data URL"
    end
    local bytes, why = demo.DecodeBase64(string.sub(url, #PREFIX + 1))
    if bytes == nil then
        return nil, why
    end
    local texture = E.Texture2D(2, 2)
    if not texture:LoadImage(bytes) then
        E.Object.Destroy(texture)
        return nil, "the PNG does not decode"
    end
    return texture
end

function demo.Hide()
    if demo.overlay ~= nil then
        E.Object.Destroy(demo.overlay)
        demo.overlay = nil
    end
    if demo.texture ~= nil then
        E.Object.Destroy(demo.texture)
        demo.texture = nil
    end
    demo.shown = false
end

-- Captures the main camera and shows the stored half-size picture.
function demo.Take()
    local camera = E.Camera.main
    if camera == nil then
        print("screenshot: no main camera")
        return false
    end
    local w, h = E.Screen.width, E.Screen.height
    local full = CS.Quorvel.ScreenShoot.CaptureCamera(camera, w, h)
    -- The full-size texture belongs to the caller; the page shows the stored text's picture instead.
    E.Object.Destroy(full)
    local url = CS.Quorvel.ScreenShoot.GetCurrentPicBinaryString()
    local texture, why = demo.TextureOf(url)
    if texture == nil then
        print("screenshot: " .. why)
        return false
    end
    demo.Hide()
    demo.texture = texture
    Screenshot.count = Screenshot.count + 1
    Screenshot.captureWidth, Screenshot.captureHeight = w, h
    Screenshot.width, Screenshot.height = texture.width, texture.height
    Screenshot.textLength = #url

    local overlay = E.GameObject("ScreenshotOverlay")
    local canvas = overlay:AddComponent(typeof(UI.Canvas))
    canvas.renderMode = UI.RenderMode.ScreenSpaceOverlay
    canvas.sortingOrder = 1000
    local frame = E.GameObject("Picture")
    local rect = frame:AddComponent(typeof(UI.RectTransform))
    rect:SetParent(overlay.transform, false)
    rect.anchorMin = E.Vector2(1, 1)
    rect.anchorMax = E.Vector2(1, 1)
    rect.pivot = E.Vector2(1, 1)
    -- Shown at a third of the screen's width, with the picture's proportions.
    local width = w / 3
    rect.sizeDelta = E.Vector2(width, width * texture.height / texture.width)
    rect.anchoredPosition = E.Vector2(-12, -12)
    local image = frame:AddComponent(typeof(UI.RawImage))
    image.texture = texture
    image.raycastTarget = false
    demo.overlay = overlay
    demo.shown = true
    demo.hideAt = E.Time.time + SHOW_SECONDS
    print(string.format("screenshot: %d x %d shown as %d x %d", w, h, texture.width, texture.height))
    return true
end

function demo.Update()
    if demo.shown and E.Time.time >= demo.hideAt then
        demo.Hide()
    end
end

return demo
