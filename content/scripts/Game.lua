-- Moving between the lobby's screens: they live on one stack layer, the newest on top.
local Game = {}

local LAYER = 10
-- The tutorial's tips, above the match.
local TIP_LAYER = 20
local stack = nil
local tips = nil
local status = nil
local resultPending = false

function Game.Start()
    stack = StackLayerController()
    LayerManager.Instance:CreateLayer(LAYER, stack)
    tips = StackLayerController()
    LayerManager.Instance:CreateLayer(TIP_LAYER, tips)
    ScriptEvents.Listen(GameEventID.OnMatchEnd, Game.OnMatchEnd)
    ScriptEvents.Listen(GameEventID.OnExitOverShow, Game.OnOverShowEnd)
    ScriptEvents.Listen(GameEventID.OnMatchExit, Game.OnMatchExit)
    ScriptEvents.ListenTip(GameEventID.OnMatchTutorialTipShow, Game.ShowTip)
    ScriptEvents.ListenTip(GameEventID.OnMatchTutorialBubbleTipShow, Game.ShowTip)
    ScriptEvents.Listen(GameEventID.OnMatchTutorialTipHide, Game.HideTip)
    Game.Open("Lobby")
    LocalMatch.Preload()
    local mode = ApplicationManager.StartMode
    if mode ~= nil and mode ~= "" then Game.Play(mode) end
end

-- Puts the screen template of that name from "ui_common" on top of the stack.
function Game.Open(name)
    local screen = LayerManager.Instance:LoadContent(LAYER, "ui_common", name)
    if screen == nil then error("no screen '" .. name .. "' in the bundle ui_common") end
    Screen.Shown(name)
    return screen
end

function Game.Back()
    stack:Pop()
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
    if LocalMatch.Start(mode) then
        Screen.Shown("Match")
    else
        Game.Open("Lobby")
        Game.Status(Screen.Format("match_failed", LocalMatch.LastError, ""))
    end
end

-- The result comes after the match's end show (and the replay before it), unless no view plays one.
function Game.OnMatchEnd()
    Game.HideTip()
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
    LocalMatch.PrepareOnline()
    Screen.Shown("Match")
end

function Game.ToLobby()
    if Game.OnLeave ~= nil then Game.OnLeave() end
    Game.HideTip()
    LocalMatch.Leave()
    stack:PopAll()
    Game.Open("Lobby")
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
