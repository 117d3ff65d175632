-- The scripts' entry: the client calls LoadSettings, LoadTipConfig and Init by name, in that order.
local Settings = require("Settings")
local Game = require("Game")

function LoadSettings()
    Settings.Load()
end

-- The last step of start-up: the tables are loaded, so the update check runs now. Without an update server the
-- local version passes; with one, the server's version file decides.
function LoadTipConfig()
    local app = ApplicationManager.Instance
    local server = ApplicationManager.UpdateServer
    if server == nil or server == "" then
        app:CheckUpdate(app.ResourceVersion, "")
        return
    end
    ScriptEvents.Listen(GameEventID.OnUpdateNeeded, function(bytes)
        Game.Status(Screen.Format("update_downloading", tostring(bytes), ""))
        app:ProceedUpdate()
    end)
    ScriptEvents.Listen(GameEventID.OnUpdateFailed, function()
        -- Play on with what is installed.
        Game.Status(Screen.Text("update_failed"))
        app:CheckUpdate(app.ResourceVersion, "")
    end)
    app:CheckUpdate(-1, server)
end

function Init()
    require("Proto").Load()
    Game.Start()
end

-- The client calls this when Escape is pressed.
function OnEscape()
    Game.Escape()
end
