-- The QR page: "Draw" draws "二维码" as a QR code into the page's picture (the template's QRCodeDraw), "Scan" turns
-- the scanner on over the device camera's image (the template's QRCodeScanning), which shows what it reads and hands
-- it to OnQRSuccess; the page's answer stops the scan after the first code. Without a camera the scan says so.
local E = CS.Engine
local UI = CS.Engine.UI

local page = { name = "qr", caption = "QR codes", file = "page_qr.prefab" }

-- What the page saw, for the host and the tests.
QRPage = { scans = 0, text = nil, status = "" }

local function setStatus(self, text)
    QRPage.status = text
    if self.result ~= nil then self.result.text = text end
    print("qr: " .. text)
end

function page.onShow(self, view)
    self.result = view:GetGameObject("Result"):GetComponent(typeof(UI.Text))
    self.scanner = self.go:GetComponent(typeof(CS.QRCodeScanning))
    -- The scanner calls the global of this name; another page's handler comes back when this page closes.
    self.previous = OnQRSuccess
    OnQRSuccess = function(text)
        QRPage.scans = QRPage.scans + 1
        QRPage.text = text
        setStatus(self, "read: " .. text)
        self.scanning = false
        return false
    end
    QRPage.text = nil
    print("qr: shown")
end

function page.ScanOnClick(self)
    -- The scanner's own button handler has run: with a camera it is on, and its first scan comes within a second.
    self.scanning = true
    self.scanFrom = E.Time.time
    QRPage.text = nil
    setStatus(self, "scanning")
end

function page.onUpdate(self, dt)
    -- A scanner with a camera reads once a second; two seconds without a code means no camera answered.
    if self.scanning and E.Time.time - self.scanFrom > 2 and QRPage.text == nil then
        self.scanning = false
        setStatus(self, "no code seen (is there a camera?)")
    end
end

function page.onHide(self)
    if self.scanner ~= nil then self.scanner:OnHide() end
    OnQRSuccess = self.previous
    self.previous, self.scanner, self.result, self.scanning = nil, nil, nil, false
end

return page
