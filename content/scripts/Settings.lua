-- The player's settings: kept in the preferences file, pushed into the client when loaded or changed.
local Settings = {}

local DEFAULTS = {
    musicState = 1, musicValue = 0.8,
    soundEffectState = 1, soundEffectValue = 0.8,
    matchCamSetting = 0,
    language = "EN",
    quality = 2,
    -- Online play: the game server ("host:port", checked when used) and this player's account on it.
    server = GameServerAddress.Default,
    account = "",
    -- What carries a match's turns: "udp" (datagrams), or "tcp" for a network that lets none through.
    raceFrame = "udp",
}

Settings.LANGUAGES = { "EN", "ZH_CN" }
Settings.QUALITIES = { "quality_low", "quality_medium", "quality_high" }
Settings.CAMERAS = { "camera_follow", "camera_fixed" }

local values = {}

local function read(key, default)
    if type(default) == "string" then return PlayerPrefs.GetString(key, default) end
    if math.type(default) == "integer" then return PlayerPrefs.GetInt(key, default) end
    return PlayerPrefs.GetFloat(key, default)
end

local function write(key, value)
    if type(value) == "string" then PlayerPrefs.SetString(key, value)
    elseif math.type(value) == "integer" then PlayerPrefs.SetInt(key, value)
    else PlayerPrefs.SetFloat(key, value) end
end

local function clamp(v, lo, hi) return math.max(lo, math.min(hi, v)) end

function Settings.Apply()
    SettingsManager.MusicEnabled = values.musicState == 1
    SettingsManager.MusicVolume = values.musicValue
    SettingsManager.SFXEnabled = values.soundEffectState == 1
    SettingsManager.SFXVolume = values.soundEffectValue
    SettingsManager.SelectedLanguage = Language[values.language] or Language.EN
    local q = values.quality
    -- Medium takes the fine map too: at 512 texels the shadows' edges stair-step and the net's breaks into dots.
    SettingsManager.ShadowTextureSize = ({ ShadowTextureSize.Low, ShadowTextureSize.High, ShadowTextureSize.High })[q]
    SettingsManager.ShadowRenderMode = ({ ShadowRenderMode.HardShadow, ShadowRenderMode.SoftShadow2X2, ShadowRenderMode.SoftShadow4X4 })[q]
    SettingsManager.SetPostEffectEnabled(PostEffectType.Bloom, q >= 2)
    SettingsManager.SetPostEffectEnabled(PostEffectType.DOF, q >= 3)
end

function Settings.Load()
    for key, default in pairs(DEFAULTS) do values[key] = read(key, default) end
    -- Stored values out of range fall back to their defaults.
    values.musicValue = clamp(values.musicValue, 0, 1)
    values.soundEffectValue = clamp(values.soundEffectValue, 0, 1)
    if values.quality < 1 or values.quality > #Settings.QUALITIES then values.quality = DEFAULTS.quality end
    if values.matchCamSetting < 0 or values.matchCamSetting >= #Settings.CAMERAS then values.matchCamSetting = 0 end
    if not Settings.Known(Settings.LANGUAGES, values.language) then
        PlayerPrefs.RefuseStored("language")
        values.language = DEFAULTS.language
    end
    Settings.Apply()
end

function Settings.Known(list, value)
    for _, known in ipairs(list) do
        if known == value then return true end
    end
    return false
end

function Settings.Get(key) return values[key] end

function Settings.Set(key, value)
    values[key] = value
    write(key, value)
    Settings.Apply()
end

return Settings
