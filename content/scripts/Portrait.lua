-- A player's picture: the bundle's default, or the picture at the portrait address when the settings give one
-- (only for the local player, "Mine"; nothing is fetched otherwise).
function Start()
    local url = ApplicationManager.PortraitUrl
    if self.GameObject.Name == "Mine" and url ~= nil and url ~= "" then Portrait.Url = url end
end

function SetPortraitFrame(frameId, roleId) end
