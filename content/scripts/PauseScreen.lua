-- The pause screen over a match: go on, leave the match for the lobby, or quit the game.
local Game = require("Game")

function OnResume() Game.Resume() end
function OnLeave() Game.LeaveMatch() end
function OnQuit() ApplicationManager.Instance:CloseApp() end
