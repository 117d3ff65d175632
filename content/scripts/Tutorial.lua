-- How to shoot, then the guided tutorial: a match in which the tips lead the way and the computer stands by.
local Game = require("Game")

function OnTry() Game.Play("tutorial") end
function OnBack() Game.Back() end
