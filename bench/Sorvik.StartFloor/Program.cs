// The floor of a start on this stack: the .NET runtime opens the client's Raylib window (same size, same log level),
// makes a LuaJIT state with its standard libraries (loaded the way the client loads the library), draws one frame and
// quits. It prints "floor: first frame" once that frame is shown, the mark the start benchmark times.
using Raylib_cs;
using Sorvik.Lua;
using RL = Raylib_cs.Raylib;

if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("floor: no X display (DISPLAY is not set)");
    return 2;
}
RL.SetTraceLogLevel(TraceLogLevel.Warning);
RL.SetConfigFlags(0);
RL.InitWindow(1600, 900, "Sorvik");
if (!RL.IsWindowReady())
{
    Console.Error.WriteLine("floor: the window could not be opened");
    return 1;
}
LuaLibrary.EnsureLoaded();
nint L = LuaNative.luaL_newstate();
if (L == 0)
{
    Console.Error.WriteLine("floor: no Lua state");
    return 1;
}
LuaNative.luaL_openlibs(L);
RL.BeginDrawing();
RL.ClearBackground(Color.Black);
RL.EndDrawing();
Console.Error.WriteLine("floor: first frame");
LuaNative.lua_close(L);
RL.CloseWindow();
return 0;
