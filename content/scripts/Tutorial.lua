-- How to shoot, then a practice match to try it.
local Game = require("Game")

function OnTry() Game.Play("practice") end
function OnBack() Game.Back() end
