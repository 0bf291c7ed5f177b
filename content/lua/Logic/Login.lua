-- The sample game's login panel: loaded from the bundle "ui/login" into the login scene's login widgets, with a
-- "connect" button that connects to the game server (given by the server configuration), greets it and shows the
-- server's answers; a click on the chat line's link says what it links to. With the configuration key
-- "SampleAutoConnect" "1" it connects by itself a second after it shows.
local UI = require("Logic/UI")
local Version = require("Logic/Version")

local Login = {}
local R = reflection
local lines = {}
local maxLines = 6
local panel = nil
local preUpdateNote = nil

local function root() return ProjectManager.Instance end

-- Adds a line to the answers text (the oldest lines scroll away).
function Login.Say(text)
    print("示例游戏: " .. text)
    table.insert(lines, text)
    while #lines > maxLines do table.remove(lines, 1) end
    if panel ~= nil then UI.SetText(panel, "Answer", table.concat(lines, "\n")) end
end

function Login.SetPreUpdateNote(note)
    preUpdateNote = tostring(note)
end

function Login.Show()
    local view = UI.Find("Root/Canvas/UpdateView")
    if view == nil then
        Util.LogError("示例游戏: 登录场景里没有更新界面")
        return
    end
    LuaHelper.GetResManager():LoadPrefab("ui/login", { "LoginPanel" }, function(loaded)
        -- The loaded assets come as one array, in the order asked.
        local template = loaded ~= nil and R.invoke(loaded, "GetValue", 0) or nil
        if template == nil then
            Util.LogError("示例游戏: 登录面板加载失败")
            return
        end
        local holder = UI.Child(view, "DengLuZuJian")
        panel = R.invoke(template, "Instantiate", holder)
        UI.Show(UI.Child(view, "gengxinneirong"), false)
        UI.Show(holder, true)
        UI.SetText(panel, "Title", root():GetLanguageString(1000))
        UI.SetText(panel, "connect/Text", root():GetLanguageString(1001))
        UI.SetText(panel, "Version", "资源版本 " .. Util.GetGameResVer() .. " · 脚本版本 " .. Version.script)
        UI.SetText(panel, "Server", "游戏服务器 " .. AppConst.SocketAddress .. ":" .. tostring(AppConst.SocketPort))
        UI.OnClick(panel, "connect", Login.Connect)
        local chat = UI.Get(panel, "Chat", "EmojiText")
        if chat ~= nil then chat:AddHrefClickLuaFunction(Login.OpenLink) end
        UI.OnClick(panel, "minigame", Login.EnterMiniGame)
        Login.RefreshBackground(view)
        Login.Say(root():GetLanguageString(1002))
        if preUpdateNote ~= nil then Login.Say(preUpdateNote) end
        if root():GetServerConfig("SampleAutoConnect") == "1" then
            coroutine.start(function()
                coroutine.wait(1)
                Login.Connect()
            end)
        end
    end)
end

-- A click on a link of the chat line: the link's name arrives; the notice link tells what the notice says.
function Login.OpenLink(name)
    if name == "notice" then
        Login.Say("活动公告：每日登录即可领取好礼")
    else
        Login.Say("链接 " .. tostring(name))
    end
end

-- The login scene was loaded before the update: its background comes again from the bundles as they are now.
function Login.RefreshBackground(view)
    LuaHelper.GetResManager():LoadSprite("ui/login", "bg", function(loaded)
        local sprite = loaded ~= nil and R.invoke(loaded, "GetValue", 0) or nil
        local image = UI.Get(view, "Image", "Image")
        if sprite ~= nil and image ~= nil then R.set(image, "Sprite", sprite) end
    end)
end

-- The "minigame" button: starts the shell's built-in card game over the launch canvas, once. The game is not among
-- the classes scripts see; its entry is called by name through the reflection table.
local miniGameEntered = false
function Login.EnterMiniGame()
    if miniGameEntered then return end
    local manager = R.get("SmallProjectMgr", "Ins")
    if manager == nil then
        Util.LogError("示例游戏: 找不到小游戏入口")
        return
    end
    miniGameEntered = true
    R.invoke(manager, "Enter")
    Login.Say("已打开翻牌小游戏")
end

-- The "connect" button: connects when not connected, else greets the server again.
function Login.Connect()
    local net = Tessaril.NetworkManager.Instance
    if net:IsNoConnect() then
        Login.Say("正在连接 " .. AppConst.SocketAddress .. ":" .. tostring(AppConst.SocketPort) .. " ……")
        net:SendConnect()
    else
        Login.Hello()
    end
end

function Login.OnConnected()
    Login.Say("已连接游戏服务器")
    Login.Hello()
end

function Login.Hello()
    -- the payload is the greeting's UTF-8 bytes, as the buffer class converts texts
    local buffer = Tessaril.ByteBuffer.New(false)
    local payload = buffer:ConvertString(Version.greeting)
    buffer:Close()
    LuaHelper.GetNetManager():SendMessageData("Login.Hello", payload, function(answer)
        Login.Say("服务器回答：" .. answer:ReadString())
    end)
end

function Login.OnServerMessage(name, text)
    Login.Say("服务器消息 " .. name .. "：" .. text)
end

return Login
