-- The end of a match: the score and both players' statistics, then back to the lobby.
local Game = require("Game")

local ROWS = { "Score", "Score_2P", "Score_3P" }

function Start()
    local root = self.GameObject
    local mine, theirs = LocalMatch.MyScore(), LocalMatch.EnemyScore()
    local verdict = mine > theirs and "result_win" or (mine < theirs and "result_loss" or "result_draw")
    if LocalMatch.Mode == "tutorial" then verdict = "result_tutorial" end
    if LocalMatch.Mode == "online" then
        -- Against a leaver the computer played on for them: a loss is the computer's win.
        if verdict == "result_loss" and not LocalMatch.OpponentLeft() then verdict = "result_loss_online" end
        -- The opponent who left is named, and so is who played for them.
        Screen.SetText(root, "Sides", Screen.Text(LocalMatch.OpponentLeft() and "result_sides_left" or "result_sides_online"))
    end
    if LocalMatch.Forfeited() then verdict = "result_forfeit" end
    Screen.SetText(root, "Verdict", Screen.Text(verdict))
    Screen.SetText(root, "Score", tostring(mine) .. " : " .. tostring(theirs))
    for i, field in ipairs(ROWS) do
        local a, b = LocalMatch.Statistic(0, field), LocalMatch.Statistic(1, field)
        -- The points row is the score itself: the points counter stops at the overtime, the score does not.
        if field == "Score" then a, b = mine, theirs end
        Screen.SetText(root, "Stats/Row" .. i, Screen.Format("stat_" .. field, tostring(a), tostring(b)))
    end
end

function OnBack() Game.ToLobby() end

-- The match's picture as it stands, saved as a file of the player's data folder.
function OnSavePicture()
    local path = ScreenPicture.Save()
    if path == "" then
        Screen.SetText(self.GameObject, "Status", Screen.Text("picture_failed"))
    else
        Screen.SetText(self.GameObject, "Status", Screen.Format("picture_saved", path, ""))
    end
end
