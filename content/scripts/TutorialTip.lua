-- A tutorial tip along the bottom of the match: the tip that waits has a button beside it; a bubble tip goes by
-- itself and has the whole line.
local Game = require("Game")

local ends = nil

function Start()
    local tip = Game.tip or { key = "", waits = false, seconds = 0 }
    Screen.SetText(self.GameObject, tip.waits and "Band/Tip" or "Band/Line", Screen.Text(tip.key))
    Screen.SetActive(self.GameObject, "Band/Tip", tip.waits)
    Screen.SetActive(self.GameObject, "Band/Line", not tip.waits)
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
