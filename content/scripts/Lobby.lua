-- The lobby: play against the computer, practise, learn, change the settings or quit.
local Game = require("Game")

function Start()
    Game.lobby = self.GameObject
    Screen.SetText(self.GameObject, "Status", Game.StatusText())
    Game.PlayLobbyMusic()
end

-- The music comes back whenever it has stopped while the lobby shows: the match that was left stops the music
-- channel as its scene goes, which may be after the lobby came back.
function Update() Game.KeepLobbyMusic() end

function OnDestroy()
    if Game.lobby == self.GameObject then Game.lobby = nil end
end

function OnPlay() Game.Play("normal") end
function OnPlayOnline() require("Online").Start() end
function OnPractice() Game.Play("practice") end
function OnTutorial() Game.Open("Tutorial") end
function OnSettings() Game.Open("Settings") end
function OnQuit() ApplicationManager.Instance:CloseApp() end
