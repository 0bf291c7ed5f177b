// Script routines: Lua coroutines driven by the engine's routines on a host component. Scripts use
// coroutine.start(f, ...) (runs f at once up to its first wait), coroutine.wait(seconds) (scaled time),
// coroutine.waitrealtime(seconds), coroutine.step(frames) and coroutine.stop(co).
using System.Collections;
using Sorvik.Engine;

namespace Sorvik.Lua;

public static class LuaRoutines
{
    private const string Code = """
local start_cs = ...
local create, resume, yield, status = coroutine.create, coroutine.resume, coroutine.yield, coroutine.status
local traceback, select, unpack = debug.traceback, select, unpack
local R = setmetatable({}, { __mode = "k" })

local function step(co, ...)
  if R[co] == false then R[co] = nil return "stop" end
  local ok, kind, v = resume(co, ...)
  if not ok then R[co] = nil error(traceback(co, tostring(kind)), 0) end
  if status(co) == "dead" then R[co] = nil return "done" end
  return kind or "frame", v
end

function coroutine.start(f, ...)
  local co = create(f)
  R[co] = true
  local kind, v = step(co, ...)
  if kind ~= "done" and kind ~= "stop" then start_cs(co, kind, v) end
  return co
end
function coroutine.wait(t) return yield("wait", t) end
function coroutine.waitrealtime(t) return yield("real", t) end
function coroutine.step(n) return yield("step", n or 1) end
function coroutine.stop(co) if R[co] ~= nil then R[co] = false end end
-- a coroutine or function a hot fix hands back as a routine: a coroutine the engine then drives
local function adopt(x)
  local co = x
  if type(x) == "function" then co = create(x) end
  R[co] = true
  return co
end
return step, adopt
""";

    /// <summary>Installs the routine functions in the state; <paramref name="host"/> runs the routines (they end with it).</summary>
    public static void Register(LuaState state, Component host)
    {
        LuaFunction? step = null;
        var start = new LuaCSFunction(stack =>
        {
            LuaValue co = stack.State.RefValue(stack.L, 1);
            string kind = stack.ToStringAt(2) ?? "frame";
            double v = stack.ToNumber(3);
            host.StartRoutine(Run(step!, co, kind, v));
            return 0;
        });
        object?[] fns = state.DoString(Code, "=sorvik.routines", start);
        step = (LuaFunction)fns[0]!;
        var adopt = (LuaFunction)fns[1]!;
        // a hot fix of a routine-creating method may answer a Lua coroutine or function: it becomes an engine routine
        HotFix.HotFixRegistry.Converter = (value, target) =>
        {
            if (!target.IsAssignableFrom(typeof(IEnumerator)) || value is not LuaRef r || !ReferenceEquals(r.State, state)
                || !r.IsAlive || !adopt.IsAlive || (value is not LuaFunction && !r.IsThread()))
            {
                return null;
            }

            object?[] co = adopt.Invoke(value);
            return co.Length > 0 && co[0] is LuaValue thread ? Run(step, thread, null, 0) : null;
        };
    }

    /// <summary>
    /// Drives a script routine on the engine: waits as <paramref name="kind"/> asks, then runs the next step, until the
    /// routine is done. With no kind (a routine handed to the engine as it is) the first step runs at the first move.
    /// </summary>
    private static IEnumerator Run(LuaFunction step, LuaValue co, string? kind, double value)
    {
        try
        {
            while (true)
            {
                switch (kind)
                {
                    case null: break;
                    case "wait": yield return new WaitForSeconds((float)value); break;
                    case "real": yield return new WaitForSecondsRealtime((float)value); break;
                    case "step":
                        for (int i = Math.Max(1, (int)value); i > 0; i--) yield return null;
                        break;
                    default: yield return null; break;
                }
                if (!step.IsAlive || !co.IsAlive) yield break;
                object?[] r;
                try { r = step.Invoke(co); }
                catch (LuaException e)
                {
                    LuaLog.Error("script routine failed: " + e.Message);
                    yield break;
                }
                kind = r.Length > 0 ? r[0] as string ?? "frame" : "done";
                if (kind is "done" or "stop") yield break;
                value = r.Length > 1 && r[1] is double d ? d : 0;
            }
        }
        finally { co.Dispose(); }
    }
}
