-- The online wait: what is happening (connecting, signing in, looking for an opponent) and a way out.
local Online = require("Online")

function Start()
    Online.screen = self.GameObject
    Screen.SetText(self.GameObject, "Panel/Status", Online.status or "")
    Screen.SetText(self.GameObject, "Panel/Detail", Online.detail or "")
end

function OnDestroy()
    if Online.screen == self.GameObject then Online.screen = nil end
    Online.ScreenClosed()
end

function OnCancel() Online.Cancel() end
