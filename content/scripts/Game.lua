-- Moving between the lobby's screens: they live on one stack layer, the newest on top.
local Game = {}

local LAYER = 10
-- The tutorial's tips, above the match.
local TIP_LAYER = 20
-- The pause screen, above the tips.
local PAUSE_LAYER = 30
local stack = nil
local tips = nil
local pause = nil
local status = nil
local resultPending = false
-- The names of the screens on the stack, the newest last; empty while a match shows.
local names = {}
local inMatch = false
local paused = false

function Game.Start()
    stack = StackLayerController()
    LayerManager.Instance:CreateLayer(LAYER, stack)
    tips = StackLayerController()
    LayerManager.Instance:CreateLayer(TIP_LAYER, tips)
    pause = StackLayerController()
    LayerManager.Instance:CreateLayer(PAUSE_LAYER, pause)
    ScriptEvents.Listen(GameEventID.OnMatchEnd, Game.OnMatchEnd)
    ScriptEvents.Listen(GameEventID.OnExitOverShow, Game.OnOverShowEnd)
    ScriptEvents.Listen(GameEventID.OnMatchExit, Game.OnMatchExit)
    ScriptEvents.ListenTip(GameEventID.OnMatchTutorialTipShow, Game.ShowTip)
    ScriptEvents.ListenTip(GameEventID.OnMatchTutorialBubbleTipShow, Game.ShowTip)
    ScriptEvents.Listen(GameEventID.OnMatchTutorialTipHide, Game.HideTip)
    Game.Open("Lobby")
    LocalMatch.Preload()
    local mode = ApplicationManager.StartMode
    if mode == "online" then require("Online").Start()
    elseif mode ~= nil and mode ~= "" then Game.Play(mode) end
end

-- The lobby's music, on the music channel (the music setting mutes it and sets its volume); it starts again from
-- its beginning whenever the lobby comes back, and a match's scene change stops it.
local LOBBY_MUSIC = "bgm_lobby"
local MUSIC_RETRY_FRAMES = 60
-- A music that does not load (its warning is in the log) is not asked for again and again.
local MUSIC_TRIES = 3
local musicWait = 0
local musicTries = 0

function Game.PlayLobbyMusic()
    musicWait = MUSIC_RETRY_FRAMES
    musicTries = musicTries + 1
    AudioManager.Instance:PlayBGM("audio/music", LOBBY_MUSIC, ChannelLinkingMode.OverLap)
end

-- Whether the music channel plays the lobby's music and nothing else.
local function onlyLobbyMusic()
    local sources = AudioManager.Instance.BGMChannel.mSources
    local lobby = false
    for i = 0, sources.Count - 1 do
        local source = sources[i]
        if source.isPlaying then
            if source.clip == nil or source.clip.Name ~= LOBBY_MUSIC then return false end
            lobby = true
        end
    end
    return lobby
end

-- Each frame of the lobby: when the channel has been silent, or has played something else (the loops of a match
-- just left, whose scene stops the channel as it goes), for the frames a load takes, the lobby's music starts again.
function Game.KeepLobbyMusic()
    if inMatch or onlyLobbyMusic() then
        musicWait = MUSIC_RETRY_FRAMES
        musicTries = 0
        return
    end
    musicWait = musicWait - 1
    if musicWait <= 0 and musicTries < MUSIC_TRIES then Game.PlayLobbyMusic() end
end

-- Puts the screen template of that name from "ui_common" on top of the stack.
function Game.Open(name)
    local screen = LayerManager.Instance:LoadContent(LAYER, "ui_common", name)
    if screen == nil then error("no screen '" .. name .. "' in the bundle ui_common") end
    names[#names + 1] = name
    Screen.Shown(name)
    return screen
end

function Game.Back()
    stack:Pop()
    table.remove(names)
end

-- Escape: in a match the pause screen opens (or closes); elsewhere it goes back one screen. It never quits.
function Game.Escape()
    if paused then
        Game.Resume()
    elseif inMatch and #names == 0 then
        Game.Pause()
    elseif names[#names] == "Result" then
        Game.ToLobby()
    elseif #names > 1 then
        Game.Back()
    end
end

local function online() return LocalMatch.Mode == "online" end

-- The pause screen over the match. A match against the computer waits while it shows; online the race server's
-- clock runs on for both players, so the match goes on behind it and its title says so.
function Game.Pause()
    paused = true
    pause:PopAll()
    local screen = LayerManager.Instance:LoadContent(PAUSE_LAYER, "ui_common", "Pause")
    if screen == nil then error("no screen 'Pause' in the bundle ui_common") end
    Screen.Shown("Pause")
    if not online() then ApplicationManager.Instance:HoldLocalMatch(true) end
end

function Game.PauseTitle() return Screen.Text(online() and "pause_online" or "paused") end

local function closePause()
    paused = false
    pause:PopAll()
    ApplicationManager.Instance:HoldLocalMatch(false)
end

function Game.Resume()
    closePause()
    Screen.Shown("Match")
end

-- Leaves the match (the pause screen asked first): online the server is told that this player gives the match up;
-- a match in play left so counts as lost, and the result says so. One not yet in play goes back to the lobby.
function Game.LeaveMatch()
    closePause()
    if Game.OnForfeit ~= nil then Game.OnForfeit() end
    LocalMatch.Forfeit()
    Game.HideTip()
    inMatch = false
    resultPending = false
    stack:PopAll()
    names = {}
    if LocalMatch.Forfeited() then Game.Open("Result") else Game.lobby = Game.Open("Lobby") end
end

-- A line of text under the lobby's title (update progress, a match that could not start).
function Game.Status(text)
    status = text
    if Game.lobby ~= nil then Screen.SetText(Game.lobby, "Status", text) end
end

function Game.StatusText() return status or "" end

-- Puts every lobby screen away (a developer scene that shows something else).
function Game.Clear()
    if stack ~= nil then stack:PopAll() end
end

function Game.Play(mode)
    resultPending = false
    stack:PopAll()
    names = {}
    if LocalMatch.Start(mode) then
        inMatch = true
        Screen.Shown("Match")
    else
        Game.Open("Lobby")
        Game.Status(Screen.Format("match_failed", LocalMatch.LastError, ""))
    end
end

-- The result comes after the match's end show (and the replay before it), unless no view plays one.
function Game.OnMatchEnd()
    Game.HideTip()
    if paused then closePause() end
    if LocalMatch.PlaysOverShow() then
        resultPending = true
    else
        Game.Open("Result")
    end
end

function Game.OnOverShowEnd()
    if not resultPending then return end
    resultPending = false
    Game.Open("Result")
end

-- A match given up on error: the banner says why; back to the lobby with the reason under its title.
function Game.OnMatchExit()
    local failure = LocalMatch.Failure()
    if failure == nil or failure == "" then return end
    resultPending = false
    Game.ToLobby()
    Game.Status(Screen.Format("match_stopped", failure, ""))
end

-- A match the online scripts set up: the lobby's screens make way for it as for an offline one.
function Game.StartOnline()
    resultPending = false
    stack:PopAll()
    names = {}
    LocalMatch.PrepareOnline()
    inMatch = true
    Screen.Shown("Match")
end

function Game.ToLobby()
    if Game.OnLeave ~= nil then Game.OnLeave() end
    Game.HideTip()
    inMatch = false
    LocalMatch.Leave()
    stack:PopAll()
    names = {}
    -- The old lobby is on its way out: a status set before the new one starts belongs to the new one.
    Game.lobby = Game.Open("Lobby")
end

-- A tutorial tip: the text of its key; one that waits has a button that tells the tutorial to go on.
function Game.ShowTip(key, waits, seconds)
    -- A tip that waits for the player is not covered by a passing one.
    if not waits and Game.tip ~= nil and Game.tip.waits and Game.tip.open then return end
    tips:PopAll()
    Game.tip = { key = key, waits = waits, seconds = seconds, open = true }
    local tip = LayerManager.Instance:LoadContent(TIP_LAYER, "ui_common", "TutorialTip")
    if tip == nil then error("no screen 'TutorialTip' in the bundle ui_common") end
    Screen.Shown("TutorialTip")
end

function Game.HideTip()
    if Game.tip ~= nil then Game.tip.open = false end
    if tips ~= nil then tips:PopAll() end
end

function Game.TipGoOn()
    ScriptEvents.Dispatch(GameEventID.OnMatchTutorialTipClick)
end

return Game
