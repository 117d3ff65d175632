-- Music and sound (volume down and up, on and off), the match camera, the language and the picture quality. The
-- other buttons step their setting on; every change is stored at once.
local Game = require("Game")
local Settings = require("Settings")

local function percent(v) return tostring(math.floor(v * 100 + 0.5)) .. "%" end
local function onOff(v) return Screen.Text(v == 1 and "on" or "off") end

local STEP = 0.1

local function volume(row, valueKey, stateKey, textKey)
    local root = self.GameObject
    local on = Settings.Get(stateKey) == 1
    Screen.SetText(root, row .. "/Label", Screen.Format(textKey, percent(Settings.Get(valueKey)), onOff(Settings.Get(stateKey))))
    Screen.SetText(root, row .. "/" .. row .. "Mute/Label", onOff(Settings.Get(stateKey)))
    Screen.SetActive(root, row .. "/" .. row .. "Mute/Check", on)
    -- On in the accent colour, off quiet.
    if on then
        Screen.SetColor(root, row .. "/" .. row .. "Mute", 230, 112, 40, 255)
    else
        Screen.SetColor(root, row .. "/" .. row .. "Mute", 70, 80, 104, 255)
    end
end

local function refresh()
    local root = self.GameObject
    volume("Music", "musicValue", "musicState", "music")
    volume("Sound", "soundEffectValue", "soundEffectState", "sound")
    Screen.SetText(root, "Camera/Label", Screen.Format("camera", Screen.Text(Settings.CAMERAS[Settings.Get("matchCamSetting") + 1]), ""))
    Screen.SetText(root, "Language/Label", Screen.Format("language", Screen.Text("language_" .. Settings.Get("language")), ""))
    Screen.SetText(root, "Quality/Label", Screen.Format("quality", Screen.Text(Settings.QUALITIES[Settings.Get("quality")]), ""))
    Screen.SetText(root, "Display/Label", Screen.Format("display", Screen.Text(SettingsManager.FullScreen and "display_full" or "display_window"), ""))
end

-- Whole tenths from 0 to 100 %, no wrapping round.
local function step(key, delta)
    local v = math.floor((Settings.Get(key) + delta) * 10 + 0.5) / 10
    v = math.max(0, math.min(1, v))
    if v ~= Settings.Get(key) then Settings.Set(key, v) end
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

function OnMusicDown() step("musicValue", -STEP) end
function OnMusicUp() step("musicValue", STEP) end
function OnMusicMute() Settings.Set("musicState", 1 - Settings.Get("musicState")); refresh() end
function OnSoundDown() step("soundEffectValue", -STEP) end
function OnSoundUp() step("soundEffectValue", STEP) end
function OnSoundMute() Settings.Set("soundEffectState", 1 - Settings.Get("soundEffectState")); refresh() end
function OnCamera() Settings.Set("matchCamSetting", (Settings.Get("matchCamSetting") + 1) % #Settings.CAMERAS); refresh() end
function OnLanguage() Settings.Set("language", nextIn(Settings.LANGUAGES, "language")); refresh() end
function OnQuality() Settings.Set("quality", Settings.Get("quality") % #Settings.QUALITIES + 1); refresh() end
function OnDisplay() SettingsManager.FullScreen = not SettingsManager.FullScreen; refresh() end
function OnBack() Game.Back() end
