-- The lobby: play against the computer, practise, learn, change the settings or quit.
local Game = require("Game")

function Start()
    Game.lobby = self.GameObject
    Screen.SetText(self.GameObject, "Status", Game.StatusText())
end

function OnDestroy()
    if Game.lobby == self.GameObject then Game.lobby = nil end
end

function OnPlay() Game.Play("normal") end
function OnPlayOnline() require("Online").Start() end
function OnPractice() Game.Play("practice") end
function OnTutorial() Game.Open("Tutorial") end
function OnSettings() Game.Open("Settings") end
function OnQuit() ApplicationManager.Instance:CloseApp() end
