-- The sample game's Game table: the shell calls Game.OnInitOK when its launch is over, and the scripts answer with
-- Util.OnLuaGameInitOK(Game), which binds the table's functions; then the login panel takes over the screen.
local Login = require("Logic/Login")

Game = {}

-- The pre-update text (signed, fetched from the update servers) runs before OnInitOK.
function Game.OnPreUpdateLua(text)
    local chunk, err = loadstring(text, "=PreUpdate")
    if chunk == nil then
        Util.LogError("示例游戏: 预更新脚本无法编译: " .. tostring(err))
        return
    end
    local ok, result = pcall(chunk)
    if not ok then
        Util.LogError("示例游戏: 预更新脚本出错: " .. tostring(result))
        return
    end
    Login.SetPreUpdateNote(result)
end

function Game.OnInitOK(isSDK, _, _, isReLogin)
    print("示例游戏: OnInitOK isSDK=" .. tostring(isSDK) .. " isReLogin=" .. tostring(isReLogin))
    Util.OnLuaGameInitOK(Game)
    Login.Show()
end

function Game.OnStop(isRestart)
    print("示例游戏: OnStop isRestart=" .. tostring(isRestart))
end

function Game.OnPressBack()
    Login.Say("返回键")
end

function Game.OnApplicationPause(paused)
end

-- The root ends (the program quits): the last call the shell makes into the scripts.
function Game.OnDestroy()
    print("示例游戏: OnDestroy")
end
