-- Online play: connect to the game server, sign in, find an opponent, then set the match up from what the server
-- sends and play it over the game server's connection and the race server's.
local Game = require("Game")
local Settings = require("Settings")
local Proto = require("Proto")

local Online = {}

local ID = {
    VerifyAccount = 513, VerifyAccountResp = 514, EnterGame = 515, EnterGameResp = 516, SelectZone = 563, SelectZoneResp = 564,
    EmptyRole = 517, CreateNewRole = 518, KickGame = 547, CreateRoleFailed = 562,
    EnterMatchRace = 3312, EnterMatchState = 1556, RefreshMatchTick = 1537, CancelMatch = 1538,
    CancelMatchResp = 1551, MatchFailed = 1539, MatchCompleted = 1540, TryBeginMatchException = 1572,
    TryBeginRace = 1541, BeginRace = 1543, RaceEnd = 1552, RaceEndResp = 1553, RaceEndOfSession = 1559,
    RefreshCommonData = 1558, FunctionConfigResp = 2354,
    EnterMatchWelfare = 13313, MatchWelfareStop = 13314, MatchWelfareStopResp = 13316,
}
-- The server's function switches (function id to value; an id it does not name is on): 1 is the match-start
-- welfare, the shop offers made when a match is found.
local FUNCTION_WELFARE = 1

-- Seconds to wait for an answer before giving up on the server.
local ANSWER_SECONDS = 10
-- Seconds from entering a match to its begin (a server begins without a player still loading after a minute),
-- and seconds play may go without a new turn.
local START_SECONDS = 75
local SILENCE_SECONDS = 10
-- A dropped connection is connected again for up to this long (the client waits longer and longer between
-- attempts); the race's is given up then, and the match with it.
local RECONNECT_SECONDS = 30
-- How long the HUD says the connection is back.
local BACK_SECONDS = 3
local TICK = 0.25
local DEFAULT_MATCH_SECONDS = 90
local RIM_BOARD_SECONDS = 30

local state = "idle"  -- idle, connecting, signing, matching, cancelling, starting, racing, ended
-- The game server's connection (lobby messages), and the race server's two: the common one (loading, inputs,
-- catch-up) and the frame one (the turns).
local tcp, race, udp = nil, nil, nil
local address = nil
local account = nil
local me = { role = nil, name = "", token = nil }
local waited, deadline, watch = 0, nil, nil
local lastTurn, lastTurnAt = -1, 0
local clock = 0
local match = nil
local listening = false
local alert = 0
-- When the race's connection dropped (nil while it is up) and until when the HUD says it is back; when the game
-- server's connection dropped during the match.
local raceLostAt, backUntil, gameLostAt = nil, nil, nil
-- The server confirmed the result: the race's connection has nothing left to carry.
local settled = false
Online.screen = nil

local function report(name, value) LocalMatch.Note(name, tostring(value)) end

local function decode(type, bytes)
    local ok, message = pcall(Proto.decode, type, bytes)
    if not ok then return nil, message end
    return message
end

local function send(id, type, message, on)
    local connection = on or tcp
    if connection == nil then return end
    if type == nil then connection:SendEmpty(id) else connection:Send(id, Proto.encode(type, message)) end
end

local function text(key, a) return Screen.Format(key, a or "", "") end

-- The wait screen's lines: what is happening and, while matchmaking, for how long.
local function show(statusKey, detail)
    Online.status = Screen.Text(statusKey)
    Online.detail = detail or ""
    if Online.screen ~= nil then
        Screen.SetText(Online.screen, "Panel/Status", Online.status)
        Screen.SetText(Online.screen, "Panel/Detail", Online.detail)
    end
end

local function expect(seconds) deadline = clock + seconds end

-- The HUD's notice line: reconnecting, for how long so far, and for a moment that the connection is back.
local function notice()
    local line = ""
    if raceLostAt ~= nil then
        line = text("online_reconnecting", tostring(math.floor(clock - raceLostAt)))
    elseif backUntil ~= nil and clock < backUntil then
        line = Screen.Text("online_reconnected")
    end
    LocalMatch.Notice(line)
end

-- Lets go of the server: no drop notice follows a disconnect the scripts asked for.
local function release()
    if alert ~= 0 then TimeManager.Instance:CancelAlert(alert) end
    alert = 0
    if udp ~= nil then udp:Drop() end
    if race ~= nil then race:Drop() end
    if tcp ~= nil then tcp:Drop() end
    tcp, race, udp, deadline, watch, match = nil, nil, nil, nil, nil, nil
    raceLostAt, backUntil, gameLostAt = nil, nil, nil
    settled = false
end

-- Anything that ends online play early: back to the lobby with the reason on screen.
function Online.Fail(message)
    if state == "idle" then return end
    report("onlineError", message)
    state = "idle"
    release()
    Game.ToLobby()
    Game.Status(message)
end

local function guarded(what, f)
    return function(...)
        local ok, err = pcall(f, ...)
        if not ok then Online.Fail(text("online_error", what .. ": " .. tostring(err))) end
    end
end

-- One message handler: runs only in the states given, decodes the body first. It listens on both dispatchers:
-- the game server's connection is on Hall, the race server's on Match.
local function on(id, type, states, handle)
    local handler = guarded("message " .. id, function(bytes)
        if not states[state] then return end
        local message = nil
        if type ~= nil then
            local err
            message, err = decode(type, bytes)
            if message == nil then
                Online.Fail(text("online_bad_message", tostring(id)))
                return
            end
        end
        handle(message)
    end)
    LuaNetEvent.AddEventListener(id, handler, NetEngine.Dispatcher.Hall)
    LuaNetEvent.AddEventListener(id, handler, NetEngine.Dispatcher.Match)
end

local function tick()
    alert = 0
    if state == "idle" then return end
    clock = clock + TICK
    if state == "matching" then
        local seconds = math.floor(clock - waited)
        if Online.screen ~= nil then
            local line = text("online_waited", tostring(seconds))
            if Online.remaining ~= nil then line = Screen.Format("online_waited_left", tostring(seconds), tostring(Online.remaining)) end
            Screen.SetText(Online.screen, "Panel/Detail", line)
        end
    end
    if deadline ~= nil and clock > deadline then
        local key = ({ signing = "online_signin_timeout", starting = "online_start_timeout",
            cancelling = "online_cancelled", racing = "online_start_timeout" })[state] or "online_no_answer"
        if state == "cancelling" then
            state = "idle"
            release()
            Game.ToLobby()
            Game.Status(Screen.Text(key))
            return
        end
        Online.Fail(Screen.Text(key))
        return
    end
    if state == "racing" then
        if watch ~= nil then watch() end
        if state == "racing" then notice() end
    end
    alert = TimeManager.Instance:SetupAlert(TICK, guarded("tick", tick))
end

-- The race's players as the match takes them: side A, then side B, numbered in that order on every client.
local function players(sideA, sideB)
    local a, b, ctrlA, ctrlB = PlayerInfoList(), PlayerInfoList(), ControlInfoList(), ControlInfoList()
    local index = 0
    local function add(fighter, list, ctrl)
        local info = PlayerInfo()
        local core = info.CoreInfo
        core.RoleID = fighter.role_id
        core.Index = index
        local mine = fighter.role_id == me.role
        if mine then core.Name = Screen.Text("player_you")
        elseif fighter.name ~= nil and fighter.name ~= "" then core.Name = fighter.name
        else core.Name = Screen.Text("player_opponent") end
        local player = fighter.player_data
        core.PlayerID = (player ~= nil and player.player_id ~= 0) and player.player_id or 1000
        core.Height = 190
        core.BodyType = 1
        core.SkillList:Add(1)
        info.ViewInfo.ModelInfo = PlayerOutfits.Default(index)
        list:Add(info)
        if not MatchManager.IsNpc(fighter.role_id) then
            -- The computer players a role drives from its client, by their slots.
            local control = ControlInfo()
            control.RoleId = fighter.role_id
            control.Index = index
            control.CtrlNpcs = UIntList()
            for _, npc in ipairs(fighter.control_npcs or {}) do control.CtrlNpcs:Add(npc.npc_index) end
            ctrl:Add(control)
        end
        index = index + 1
    end
    for _, fighter in ipairs(sideA) do add(fighter, a, ctrlA) end
    for _, fighter in ipairs(sideB) do add(fighter, b, ctrlB) end
    return a, b, ctrlA, ctrlB
end

local function enterMatch(begin)
    local found = match
    local manager = MatchManager.Instance
    local a, b, ctrlA, ctrlB = players(found.sideA, found.sideB)
    local seconds = found.remain_tick ~= 0 and found.remain_tick or DEFAULT_MATCH_SECONDS
    manager:SetMatchData(a, b, ctrlA, ctrlB, found.random_seed, found.scene_id ~= 0 and found.scene_id or 1, seconds,
        RIM_BOARD_SECONDS, found.ground_id ~= 0 and found.ground_id or 1, 0)
    manager.MainRoleID = me.role
    manager.MatchType = MatchType.Normal
    manager.RaceType = begin.race_type
    manager:SetupConnection(race.Connection, udp ~= nil and udp.Connection or race.Connection)
    report("onlineSeed", found.random_seed)
    -- Who plays which slot, as this window names them: its own player is "You".
    local names = {}
    for _, list in ipairs({ a, b }) do
        for i = 0, list.Count - 1 do names[#names + 1] = list[i].CoreInfo.Name end
    end
    report("onlinePlayers", table.concat(names, " v "))
    Online.opponent = nil
    for _, side in ipairs({ found.sideA, found.sideB }) do
        for _, fighter in ipairs(side) do
            if fighter.role_id ~= me.role and not MatchManager.IsNpc(fighter.role_id) then
                Online.opponent = { index = fighter.index, name = fighter.name }
            end
        end
    end
    state = "racing"
    expect(START_SECONDS)
    lastTurn, lastTurnAt = -1, clock
    -- Once play runs, the race server must keep the turns coming; a long silence means it is gone.
    watch = function()
        if manager.ProcessState == MatchProcessState.Gaming then
            deadline = nil
            local turns = manager.TurnMgr
            local last = turns ~= nil and turns.LastRecvTurnID or 0
            -- While the race's connection comes back, the reconnect's bound holds instead; away in the background the
            -- server holds this client's turns on purpose, and they follow on the return.
            if last ~= lastTurn or raceLostAt ~= nil or ApplicationManager.Instance.InBackground then lastTurn, lastTurnAt = last, clock
            elseif clock - lastTurnAt > SILENCE_SECONDS then Online.Fail(Screen.Text("online_race_lost")) end
        elseif manager.ProcessState == MatchProcessState.Over then
            watch = nil
        end
    end
    Game.StartOnline()
    manager:Enter(nil, nil)
end

-- The states in which the race's connection is connected again when it drops: from its connect to the result.
local RACE_STATES = { starting = true, racing = true, ended = true }

-- The race's connection dropped during the match or before its result was taken: it connects again, and the turns
-- it may have missed are asked for (the load report too, while the match waits to begin). The match plays on from
-- the turns the frame connection still brings; the HUD says so.
local function raceLost()
    if not RACE_STATES[state] or settled or raceLostAt ~= nil or race == nil then return end
    local manager = MatchManager.Instance
    raceLostAt, backUntil = clock, nil
    local turns = manager.TurnMgr
    report("onlineRaceLost", "at turn " .. tostring(turns ~= nil and turns.CurExecTurnID or 0))
    if state == "racing" then notice() end
    local connection = race
    connection:ReconnectWithin(RECONNECT_SECONDS, guarded("race reconnect", function(ok)
        if race ~= connection or not RACE_STATES[state] then return end
        local lostFor = clock - raceLostAt
        raceLostAt = nil
        if not ok then
            report("onlineRaceGone", string.format("after %d attempts", connection.ReconnectAttempts))
            if state ~= "ended" then Online.Fail(text("online_reconnect_failed", tostring(RECONNECT_SECONDS))) end
            return
        end
        lastTurnAt = clock
        local asked = manager.TurnMgr ~= nil and manager.TurnMgr.LastRecvTurnID or 0
        if manager.ProcessState == MatchProcessState.Waiting then manager:SendLoadingComplete()
        elseif manager.ProcessState == MatchProcessState.Gaming then manager:SendLoadTurnRequest() end
        report("onlineRaceBack", string.format("after %.1f s and %d attempts; asked for turns after %d", lostFor,
            connection.ReconnectAttempts, asked))
        backUntil = clock + BACK_SECONDS
        if state == "racing" then notice() end
    end))
end

-- The game server's connection: before the match its loss ends online play; during the match, which runs on the
-- race's connections, it connects again and enters the game again with the session's token.
local function gameLost()
    if state == "ended" or state == "idle" then return end
    if state ~= "racing" then return Online.Fail(Screen.Text("online_server_lost")) end
    if gameLostAt ~= nil or tcp == nil then return end
    gameLostAt = clock
    report("onlineGameLost", "during the match")
    local connection = tcp
    connection:ReconnectWithin(RECONNECT_SECONDS, guarded("game reconnect", function(ok)
        if tcp ~= connection then return end
        gameLostAt = nil
        if not ok then return report("onlineGameGone", string.format("after %d attempts", connection.ReconnectAttempts)) end
        send(ID.EnterGame, "net.message.MessageEnterGame", { token = me.token, account = account, game_ver = "1" })
    end))
end

-- Requests the server confirms (OperatorCompleted): the game connection holds each until then, sends it again
-- after a reconnect, and counts the server as gone when a confirmation is over 3 s late.
local CONFIRMED = { ID.VerifyAccount, ID.SelectZone, ID.EnterGame, ID.EnterMatchRace, ID.CancelMatch, ID.TryBeginRace, ID.RaceEnd }

local function listen()
    if listening then return end
    listening = true
    for _, id in ipairs(CONFIRMED) do MessageConfirmQueue.RegisterBlockMessageID(id) end
    on(ID.VerifyAccountResp, "net.message.MessageVerifyAccountResp", { signing = true }, function(m)
        if m.err_code ~= 0 then return Online.Fail(text("online_signin_failed", tostring(m.err_code))) end
        send(ID.SelectZone, "net.message.MessageSelectZone", { zoneid = 1 })
        expect(ANSWER_SECONDS)
    end)
    on(ID.SelectZoneResp, "net.message.MessageSelectZoneResp", { signing = true }, function(m)
        if m.err_code ~= 0 then return Online.Fail(text("online_signin_failed", tostring(m.err_code))) end
        me.token = m.token
        send(ID.EnterGame, "net.message.MessageEnterGame", { token = m.token, account = account, game_ver = "1" })
        expect(ANSWER_SECONDS)
    end)
    on(ID.EmptyRole, "net.message.MessageEmptyRole", { signing = true }, function(m)
        send(ID.CreateNewRole, "net.message.MessageCreateNewRole", { token = m.token, playerid = 1000 })
        expect(ANSWER_SECONDS)
    end)
    on(ID.CreateRoleFailed, "net.message.MessageCreateRoleFailed", { signing = true }, function(m)
        Online.Fail(text("online_signin_failed", tostring(m.errcode)))
    end)
    on(ID.EnterGameResp, "net.message.MessageEnterGameResp", { signing = true, racing = true }, function(m)
        local common = m.simple_data and m.simple_data.common
        -- Back in the game after a reconnect during the match: the match goes on as it was.
        if state == "racing" then return report("onlineGameBack", tostring(m.error_code)) end
        if m.error_code ~= 0 or common == nil or common.role_id == 0 then
            return Online.Fail(text("online_signin_failed", tostring(m.error_code)))
        end
        me.role, me.name = common.role_id, common.name
        report("onlineRole", tostring(me.role))
        state = "matching"
        waited = clock
        Online.remaining = nil
        deadline = nil
        show("online_matching", text("online_waited", "0"))
        send(ID.EnterMatchRace, "net.message.MessageRaceEnterMatchRace", {})
    end)
    on(ID.KickGame, "net.message.MessageKickGame", { signing = true, matching = true, starting = true, racing = true },
        function() Online.Fail(Screen.Text("online_kicked")) end)
    -- The server's count of the seconds matchmaking has left.
    on(ID.RefreshMatchTick, "net.message.MessageRaceRefreshMatchTick", { matching = true }, function(m)
        Online.remaining = m.remain_tick
    end)
    on(ID.MatchFailed, "net.message.MessageRaceMatchFailed", { matching = true }, function() Online.Fail(Screen.Text("online_match_failed")) end)
    on(ID.TryBeginMatchException, "net.message.MessageRaceTryBeginMatchException", { matching = true, starting = true },
        function(m) Online.Fail(text("online_match_refused", tostring(m.errcode))) end)
    on(ID.CancelMatchResp, "net.message.MessageRaceCancelMatchResp", { cancelling = true }, function()
        state = "idle"
        release()
        Game.ToLobby()
        Game.Status(Screen.Text("online_cancelled"))
    end)
    on(ID.MatchCompleted, "net.message.MessageRaceMatchCompleted", { matching = true }, function(m)
        local mine = false
        for _, side in ipairs({ m.sideA, m.sideB }) do
            for _, fighter in ipairs(side) do if fighter.role_id == me.role then mine = true end end
        end
        if not mine or #m.sideA == 0 or #m.sideB == 0 then return Online.Fail(text("online_bad_message", tostring(ID.MatchCompleted))) end
        match = m
        state = "starting"
        show("online_found", "")
        report("onlineMatch", #m.sideA + #m.sideB)
        send(ID.TryBeginRace, "net.message.MessageRaceTryBeginRace", { verify_code = m.verify_code, role_id = me.role })
        expect(ANSWER_SECONDS)
    end)
    on(ID.BeginRace, "net.message.MessageRaceBeginRace", { starting = true }, function(m)
        local at = GameServerAddress.Parse(m.race_srv_ip .. ":" .. tostring(m.race_srv_port))
        if at == nil then return Online.Fail(text("online_bad_address", GameServerAddress.LastError)) end
        show("online_joining", at:ToString())
        -- Both race connections carry the race's token; the match starts once they are up. The turns come over UDP
        -- (the frame connection) unless the settings say "tcp", or the race server cannot be reached over UDP:
        -- then the race's TCP connection carries them too.
        race = LuaNetConnection.CreateTCPConnection("RaceCommon", NetEngine.Dispatcher.Match)
        race.OnDisconnected = guarded("race disconnect", raceLost)
        local raceUp, udpDone = false, Settings.Get("raceFrame") == "tcp"
        local function ready() if raceUp and udpDone then enterMatch(m) end end
        race:Connect(at.Host, at.Port, m.token, guarded("race connect", function(ok)
            if state ~= "starting" then return end
            if not ok then return Online.Fail(text("online_race_refused", at:ToString())) end
            raceUp = true
            ready()
        end))
        if not udpDone then
            udp = LuaNetConnection.CreateUDPConnection("RaceFrame", NetEngine.Dispatcher.Match)
            udp:Connect(at.Host, at.Port, m.token, guarded("race connect", function(ok)
                if state ~= "starting" then return end
                if not ok then
                    report("onlineUdpRefused", at:ToString())
                    udp:Drop()
                    udp = nil
                end
                udpDone = true
                ready()
            end))
        end
        expect(ANSWER_SECONDS)
    end)
    on(ID.RaceEndResp, "net.message.MessageRaceEndResp", { ended = true, idle = true }, function(m)
        local s = m.settlement
        if state == "ended" then settled = true end
        if s ~= nil then
            local win, loss = s.side_win, s.side_loss
            report("onlineSettlement", tostring(win and win.total_score or 0) .. ":" .. tostring(loss and loss.total_score or 0))
        end
    end)
    -- The server ended the match before this client did (its clock ran out long past the match's).
    on(ID.RaceEndOfSession, "net.message.MessageRaceEndOfSession", { racing = true }, function()
        Online.Fail(Screen.Text("online_session_ended"))
    end)
    -- The race's sides again while it is played: an opponent whose fighter is now the computer's has left for good.
    on(ID.RefreshCommonData, "net.message.MessageRaceRefreshCommonData", { racing = true }, function(m)
        for _, side in ipairs({ m.sideA, m.sideB }) do
            for _, fighter in ipairs(side) do
                if fighter.role_id ~= me.role and MatchManager.IsNpc(fighter.role_id) and Online.opponent ~= nil
                    and fighter.index == Online.opponent.index and not MatchManager.Instance.OpponentLeft then
                    MatchManager.Instance.OpponentLeft = true
                    report("onlineOpponentLeft", Online.opponent.name)
                end
            end
        end
    end)
    on(ID.FunctionConfigResp, "net.message.MessageFunctionConfigResp", { signing = true, matching = true, starting = true, racing = true,
        ended = true }, function(m)
        Online.functions = {}
        local list = {}
        for _, f in ipairs(m.funcfgdata or {}) do
            Online.functions[f.function_id] = f.value
            list[#list + 1] = tostring(f.function_id) .. "=" .. tostring(f.value)
        end
        report("onlineFunctions", table.concat(list, " "))
    end)
    -- Offers for the match about to start. The desktop game sells nothing: each is declined, and the server answers.
    on(ID.EnterMatchWelfare, "net.message.MessageEnterMatchWelfare", { starting = true, racing = true }, function(m)
        if Online.functions ~= nil and Online.functions[FUNCTION_WELFARE] == 0 then return end
        for _, offer in ipairs(m.showdataList or {}) do
            send(ID.MatchWelfareStop, "net.message.MessageMatchWelefareStop", { shopdata_id = offer.shopdata_id })
        end
    end)
    on(ID.MatchWelfareStopResp, "net.message.MessageMatchWelfareStopResp", { starting = true, racing = true, ended = true },
        function(m) report("onlineWelfareDeclined", m.shopdata_id) end)
    ScriptEvents.Listen(GameEventID.OnMatchEnd, guarded("match end", function()
        if state ~= "racing" then return end
        state = "ended"
        watch, deadline = nil, nil
        -- This client's count of the match for the server's settlement.
        local mine, theirs = LocalMatch.MyScore(), LocalMatch.EnemyScore()
        local function side(score) return { total_score = score } end
        local settlement = mine >= theirs and { side_win = side(mine), side_loss = side(theirs) }
            or { side_win = side(theirs), side_loss = side(mine) }
        send(ID.RaceEnd, "net.message.MessageRaceEnd", { settlement = settlement }, race)
    end))
end

local function account_name()
    local name = Settings.Get("account")
    if name == nil or name == "" then
        name = string.format("player-%06x", math.random(0, 0xFFFFFF))
        Settings.Set("account", name)
    end
    return name
end

-- "Play online": the address from the settings (the environment may override it), checked before it is used.
function Online.Start()
    if state ~= "idle" then return end
    local given = GameServerAddress.Override
    if given == "" then given = Settings.Get("server") end
    address = GameServerAddress.Parse(given)
    if address == nil then
        local message = Screen.Format("online_bad_address", GameServerAddress.LastError, "")
        report("onlineError", message)
        Game.Status(message)
        return
    end
    listen()
    Game.Status("")
    account = account_name()
    settled = false
    state = "connecting"
    clock = 0
    expect(ANSWER_SECONDS)
    Game.Open("Online")
    show("online_connecting", address:ToString())
    tcp = LuaNetConnection.CreateTCPConnection("Game", NetEngine.Dispatcher.Hall)
    tcp.OnDisconnected = guarded("disconnect", gameLost)
    tcp:Connect(address.Host, address.Port, 0, guarded("connect", function(ok)
        if state ~= "connecting" then return end
        if not ok then return Online.Fail(text("online_refused", address:ToString())) end
        state = "signing"
        show("online_signing", address:ToString())
        send(ID.VerifyAccount, "net.message.MessageVerifyAccount",
            { open_id = account, device_id = account, client_type = "desktop", game_ver = "1" })
        expect(ANSWER_SECONDS)
    end))
    alert = TimeManager.Instance:SetupAlert(TICK, guarded("tick", tick))
end

-- The wait screen's button: leaves matchmaking (the server confirms, or we stop waiting) or stops connecting.
function Online.Cancel()
    if state == "matching" then
        state = "cancelling"
        show("online_cancelling", "")
        send(ID.CancelMatch, "net.message.MessageRaceCancelMatch", {})
        expect(2)
    elseif state ~= "idle" and state ~= "racing" and state ~= "ended" then
        state = "idle"
        release()
        Game.ToLobby()
        Game.Status(Screen.Text("online_cancelled"))
    end
end

-- The wait screen went away by other means (Escape, back): the wait ends as with Cancel, without waiting for
-- the server's answer, since the lobby is already on its way.
function Online.ScreenClosed()
    if state ~= "connecting" and state ~= "signing" and state ~= "matching" and state ~= "starting" then return end
    if state == "matching" then send(ID.CancelMatch, "net.message.MessageRaceCancelMatch", {}) end
    state = "idle"
    release()
    Game.Status(Screen.Text("online_cancelled"))
end

-- The player leaves the match before its end: the server gets this client's end of the race with the match as
-- its loss, and the connections go. The other player plays on against the computer.
function Online.Forfeit()
    if state ~= "racing" then return end
    local mine, theirs = LocalMatch.MyScore(), LocalMatch.EnemyScore()
    send(ID.RaceEnd, "net.message.MessageRaceEnd",
        { settlement = { side_win = { total_score = theirs }, side_loss = { total_score = mine } } }, race)
    report("onlineLeft", tostring(mine) .. ":" .. tostring(theirs))
    -- Out before the connections go, or the server would only see a player cut off.
    if race ~= nil then race:Flush(500) end
    state = "idle"
    release()
end

-- Back in the lobby after the match: the connections go with the match.
function Online.Leave()
    if state == "idle" then return end
    state = "idle"
    release()
end

function Online.Active() return state ~= "idle" end

Game.OnLeave = Online.Leave
Game.OnForfeit = Online.Forfeit

return Online
