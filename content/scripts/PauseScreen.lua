-- The pause screen over a match: go on, leave the match (asked once: it counts as a loss), or quit the game.
local Game = require("Game")

local function asking(on)
    local root = self.GameObject
    Screen.SetActive(root, "Panel/Confirm", on)
    for _, name in ipairs({ "Resume", "Leave", "Quit" }) do Screen.SetActive(root, "Panel/" .. name, not on) end
end

function Start()
    asking(false)
    -- Online the match goes on behind this screen: its title says so.
    if Game.PauseTitle ~= nil then Screen.SetText(self.GameObject, "Panel/Title", Game.PauseTitle()) end
end

function OnResume() Game.Resume() end
function OnLeave() asking(true) end
function OnLeaveConfirmed() Game.LeaveMatch() end
function OnLeaveCancelled() asking(false) end
-- Quitting in an online match leaves it: the server hears it now rather than when the connections are missed.
function OnQuit()
    if Game.OnForfeit ~= nil then Game.OnForfeit() end
    ApplicationManager.Instance:CloseApp()
end
