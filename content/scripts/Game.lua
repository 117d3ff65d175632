-- Moving between the lobby's screens: they live on one stack layer, the newest on top.
local Game = {}

local LAYER = 10
local stack = nil
local status = nil
local resultPending = false

function Game.Start()
    stack = StackLayerController()
    LayerManager.Instance:CreateLayer(LAYER, stack)
    ScriptEvents.Listen(GameEventID.OnMatchEnd, Game.OnMatchEnd)
    ScriptEvents.Listen(GameEventID.OnExitOverShow, Game.OnOverShowEnd)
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

function Game.ToLobby()
    LocalMatch.Leave()
    stack:PopAll()
    Game.Open("Lobby")
end

return Game
