-- Music and sound (volume and on/off), the match camera, the language and the picture quality. Each button
-- steps its setting on; the change is stored at once.
local Game = require("Game")
local Settings = require("Settings")

local function percent(v) return tostring(math.floor(v * 100 + 0.5)) .. "%" end
local function onOff(v) return Screen.Text(v == 1 and "on" or "off") end

local function refresh()
    local root = self.GameObject
    Screen.SetText(root, "Music/Label", Screen.Format("music", percent(Settings.Get("musicValue")), onOff(Settings.Get("musicState"))))
    Screen.SetText(root, "Sound/Label", Screen.Format("sound", percent(Settings.Get("soundEffectValue")), onOff(Settings.Get("soundEffectState"))))
    Screen.SetText(root, "Camera/Label", Screen.Format("camera", Screen.Text(Settings.CAMERAS[Settings.Get("matchCamSetting") + 1]), ""))
    Screen.SetText(root, "Language/Label", Screen.Format("language", Screen.Text("language_" .. Settings.Get("language")), ""))
    Screen.SetText(root, "Quality/Label", Screen.Format("quality", Screen.Text(Settings.QUALITIES[Settings.Get("quality")]), ""))
    Screen.SetText(root, "Display/Label", Screen.Format("display", Screen.Text(SettingsManager.FullScreen and "display_full" or "display_window"), ""))
end

local function step(key, delta)
    local v = Settings.Get(key) + delta
    if v > 1.001 then v = 0 end
    Settings.Set(key, v)
    refresh()
end

local function nextIn(list, key)
    for i, v in ipairs(list) do
        if v == Settings.Get(key) then return list[i % #list + 1] end
    end
    return list[1]
end

function Start() refresh() end
function OnShown() refresh() end

function OnMusic() step("musicValue", 0.2) end
function OnMusicMute() Settings.Set("musicState", 1 - Settings.Get("musicState")); refresh() end
function OnSound() step("soundEffectValue", 0.2) end
function OnSoundMute() Settings.Set("soundEffectState", 1 - Settings.Get("soundEffectState")); refresh() end
function OnCamera() Settings.Set("matchCamSetting", (Settings.Get("matchCamSetting") + 1) % #Settings.CAMERAS); refresh() end
function OnLanguage() Settings.Set("language", nextIn(Settings.LANGUAGES, "language")); refresh() end
function OnQuality() Settings.Set("quality", Settings.Get("quality") % #Settings.QUALITIES + 1); refresh() end
function OnDisplay() SettingsManager.FullScreen = not SettingsManager.FullScreen; refresh() end
function OnBack() Game.Back() end
