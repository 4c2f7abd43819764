-- The language switch of the sample content: a panel whose title, text, fonts and flag follow the language chosen
-- with its two buttons. The language manager stores the choice, so the panel comes back in it at the next start.
--
--   local LanguageDemo = require "language_demo"
--   LanguageDemo.Show(parentObject)   -- parentObject may be nil
--   LanguageDemo.Switch("ChineseSimplified")

-- Framework classes go by their documented names.
local MultiLanguageManager = CS.MultiLanguageManager
local ResourceManager = CS.ResourceManager

local LanguageDemo = {
    panel = nil,
    shown = false,
}

-- The panel's texts per language; the fonts and the flag come from the language settings and the content.
local TEXTS = {
    English = {
        title = "Language",
        body = "This text, its font and the flag follow the language you choose below. "
            .. "Your choice is kept for the next start.",
    },
    ChineseSimplified = {
        title = "语言",
        body = "这段文字、它的字体和旗帜都随您在下面选择的语言而变。您的选择会保留到下次启动。",
    },
}

local FLAGS = {
    English = "flag_english",
    ChineseSimplified = "flag_chinesesimplified",
}

local function languages()
    return MultiLanguageManager.Instance
end

local function texts()
    return TEXTS[languages():getLanguage()] or TEXTS.English
end

local function component(root, childName, typeName)
    local child = root:GetChildByName(childName)
    if child == nil then
        return nil
    end
    return child.gameObject:GetComponent(typeName)
end

-- Switches the language; the manager refreshes every localised component, the flag included.
function LanguageDemo.Switch(language)
    if TEXTS[language] == nil then
        print("language_demo: no texts for " .. tostring(language))
        return
    end
    if LanguageDemo.flag ~= nil then
        LanguageDemo.flag.image = FLAGS[language]
    end
    languages():setLanguage(language)
end

local function build(panel, parent)
    LanguageDemo.panel = panel
    if parent ~= nil then
        panel.transform:SetParent(parent.transform, false)
    end
    local root = panel.transform

    -- A language that the content does not offer (a first start on a system in another language) falls back to an
    -- offered one, so the fonts apply from the start.
    if TEXTS[languages():getLanguage()] == nil then
        languages():setLanguage(languages():getLanguageAvaliable())
    end

    component(root, "Title", "MultiLanguageTMP"):setText(function() return texts().title end)
    component(root, "Body", "MultiLanguageText"):setText(function() return texts().body end)

    LanguageDemo.flag = component(root, "Flag", "MultiLanguageImage")
    LanguageDemo.flag.image = FLAGS[languages():getLanguage()] or FLAGS.English
    LanguageDemo.flag:refresh()

    component(root, "English", "Button").onClick:AddListener(function() LanguageDemo.Switch("English") end)
    component(root, "Chinese", "Button").onClick:AddListener(function() LanguageDemo.Switch("ChineseSimplified") end)

    panel:SetActive(true)
    LanguageDemo.shown = true
    print("language_demo: shown in " .. languages():getLanguage())
end

-- Loads the panel and shows it under parent (or at the top level); the panel is kept until Hide.
function LanguageDemo.Show(parent)
    if LanguageDemo.handle ~= nil then
        return
    end
    LanguageDemo.handle = ResourceManager.Instance:LoadPrefab("language_panel.prefab", function(handle)
        local panel = handle.obj
        if panel == nil then
            print("language_demo: the panel did not load")
            return
        end
        build(panel, parent)
    end)
end

-- Releases the panel and its handle.
function LanguageDemo.Hide()
    if LanguageDemo.handle ~= nil then
        LanguageDemo.handle:Dispose()
        LanguageDemo.handle = nil
    end
    LanguageDemo.panel = nil
    LanguageDemo.flag = nil
    LanguageDemo.shown = false
end

return LanguageDemo
