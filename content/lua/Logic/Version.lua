-- Version of the sample game's scripts, shown on the login panel; an update replaces this file.
return {
    script = "1.0.0",
    greeting = "示例玩家",
}
