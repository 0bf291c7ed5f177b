-- The sample game's Network table: the shell's message dispatcher calls these on the main thread for connection
-- events and for server messages that no request callback takes.
Network = {}

local function login() return package.loaded["Logic/Login"] end

function Network.OnConnect()
    login().OnConnected()
end

function Network.OnDisconnect()
    login().Say("与游戏服务器的连接已断开")
end

function Network.OnConnectFail()
    login().Say("无法连接游戏服务器")
end

-- A server message without request callback: "module.function" and its payload, a text.
-- The buffer is a Tessaril.ByteBuffer positioned after the message header; the recorder is told which message it is.
function Network.OnReceiveServerMsg(moduleName, funcName, buffer)
    Tessaril.RecordNetMsg.SetServerMsgType(moduleName .. "." .. funcName)
    login().OnServerMessage(moduleName .. "." .. funcName, buffer:ReadString())
end

function Network.SendMsgUnLock(msgId)
end

function Network.RecvServerMsgID(serverMsgId)
end

function Network.SendMsgLock(_, msgId)
end

function Network.SendMsg(_, msgId)
end
