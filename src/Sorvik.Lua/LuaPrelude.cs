// The binding layer's own Lua support code, run once in every new state before anything else.
namespace Sorvik.Lua;

/// <summary>
/// Holds the Lua chunk that turns C functions, which report failure by returning E and a message,
/// into functions that raise Lua errors. chk and the wrappers compare the first result with E, so E
/// can't be an ordinary first result. class and instance fill metatables with closures that consult
/// the getter and setter tables at each access; a getter that answers nil ends the lookup, and only
/// a missing getter passes on to the class table or base. The key E in iget and iset holds a
/// collection's indexer, since no name equals a light userdata. Globals are cached in locals, so
/// scripts replacing them later change nothing here.
/// </summary>
internal static class LuaPrelude
{
    /// <summary>
    /// Called with (error marker, log function); returns the helper table kept in the registry.
    /// C# functions never raise: on failure they return the marker and a message, and <c>chk</c> raises it one level up.
    /// </summary>
    public const string Code = """
local E, clog = ...
local error, select, type, tostring, rawget, rawset, setmetatable, getmetatable =
      error, select, type, tostring, rawget, rawset, setmetatable, getmetatable
local concat, traceback = table.concat, debug.traceback
local B = {}

local function chk(a, ...)
  if a == E then error((...), 2) end
  return a, ...
end
B.chk = chk

function B.wrap(cf)
  return function(...) return chk(cf(...)) end
end

-- wrappers of C functions that always give the same number of results (1, 2 or 3; none gives one nil, as chk does)
B.wrapn = {
  [1] = function(cf) return function(...) local a, b = cf(...) if a == E then error(b, 2) end return a end end,
  [2] = function(cf) return function(...) local a, b = cf(...) if a == E then error(b, 2) end return a, b end end,
  [3] = function(cf) return function(...) local a, b, c = cf(...) if a == E then error(b, 2) end return a, b, c end end,
}

-- the handler runs on top of the failing frame, which is level 1: a runtime error's own line starts the traceback
function B.onerror(e)
  if type(e) ~= "string" then e = tostring(e) end
  return traceback(e, 1)
end

print = function(...)
  local n = select('#', ...)
  local t = {}
  for i = 1, n do t[i] = tostring((select(i, ...))) end
  clog(concat(t, "\t"))
end

-- a field as Lua reads it (the shell's lookups by name honour __index)
function B.index(t, k) return t[k] end

-- the module searcher: reads through the state's script loader (dots become "/")
function B.searcher(cf)
  return function(name)
    return chk(cf(name))
  end
end

-- a class table: static getters/setters through its metatable, base class through __index
function B.class(cls, base, sget, sset)
  local mt = getmetatable(cls)
  if mt == nil then mt = {} ; setmetatable(cls, mt) end
  mt.__index = function(t, k)
    local g = sget[k]
    if g ~= nil then
      local v, m = g()
      if v == E then error(m, 2) end
      return v
    end
    if base ~= nil then return base[k] end
    return nil
  end
  mt.__newindex = function(t, k, v)
    local s = sset[k]
    if s ~= nil then
      local r, m = s(v)
      if r == E then error(m, 2) end
      return
    end
    if sget[k] ~= nil then error("'" .. tostring(k) .. "' is read-only", 2) end
    rawset(t, k, v)
  end
  return mt
end

-- the metatable of instances of a class: getters/setters first, then the class table (methods, base chain)
function B.instance(mt, cls, iget, iset, name)
  mt.__index = function(self, k)
    local g = iget[k]
    if g ~= nil then
      local v, m = g(self)
      if v == E then error(m, 2) end
      return v
    end
    local c = cls[k]
    if c ~= nil then return c end
    -- a collection's indexer: keys that are no member
    local ix = iget[E]
    if ix ~= nil then
      local v, m = ix(self, k)
      if v == E then error(m, 2) end
      return v
    end
    return nil
  end
  mt.__newindex = function(self, k, v)
    local s = iset[k]
    if s ~= nil then
      local r, m = s(self, v)
      if r == E then error(m, 2) end
      return
    end
    if iget[k] ~= nil then error("'" .. tostring(k) .. "' of " .. name .. " is read-only", 2) end
    local ix = iset[E]
    if ix ~= nil then
      local r, m = ix(self, k, v)
      if r == E then error(m, 2) end
      return
    end
    error("'" .. tostring(k) .. "' is no member of " .. name, 2)
  end
  return mt
end

return B
""";
}
