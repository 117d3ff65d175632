-- A tutorial tip along the bottom of the match: the tip that waits has a button; a bubble tip goes by itself.
local Game = require("Game")

local ends = nil

function Start()
    local tip = Game.tip or { key = "", waits = false, seconds = 0 }
    Screen.SetText(self.GameObject, "Band/Tip", Screen.Text(tip.key))
    Screen.SetActive(self.GameObject, "Band/GoOn", tip.waits)
    if not tip.waits and tip.seconds > 0 then ends = os.time() + tip.seconds end
end

function Update()
    if ends ~= nil and os.time() >= ends then
        ends = nil
        Game.HideTip()
    end
end

function OnGoOn() Game.TipGoOn() end
