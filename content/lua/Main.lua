-- Entry of the sample game's scripts: the shell runs this file, then calls Main before it loads Logic/Game.
function Main()
    print("示例游戏: Main")
end
