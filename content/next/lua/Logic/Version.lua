-- Version of the sample game's scripts, shown on the login panel; an update replaces this file.
return {
    script = "1.0.1",
    greeting = "更新后的示例玩家",
}
