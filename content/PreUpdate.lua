-- The pre-update text of the sample game: the development server names it in the configuration ("PreLuaName") and
-- signs it; the shell hands it to Game.OnPreUpdateLua only when the signature holds. Its result is shown on the panel.
return "预更新脚本已通过签名校验"
