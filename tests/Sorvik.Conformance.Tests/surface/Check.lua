-- Reads the surface rows (Surface.lua) inside the running shell. Called with the rows; returns the list of failures,
-- one text per failing row: "<class>: missing a, b; misshapen c; present although kept from scripts d; probe: ...".
local rows = ...
local registry = debug.getregistry()

-- the binding's accessor tables of a class, read from the closures of its metatables
local function upvalues(f)
  local t = {}
  if type(f) ~= "function" then return t end
  local i = 1
  while true do
    local name, value = debug.getupvalue(f, i)
    if name == nil then break end
    t[name] = value
    i = i + 1
  end
  return t
end

local function instanceMetatable(name)
  for _, v in pairs(registry) do
    if type(v) == "table" and rawget(v, "__name") == name and type(rawget(v, "__index")) == "function" then return v end
  end
  return nil
end

local function lookup(path)
  local t = _G
  for part in string.gmatch(path, "[^.]+") do
    if type(t) ~= "table" then return nil end
    t = rawget(t, part) or (getmetatable(t) ~= nil and t[part]) or nil
  end
  return t
end

local function accessors(name, cls)
  local mt = getmetatable(cls) or {}
  local s = upvalues(mt.__index)
  local sset = upvalues(mt.__newindex).sset
  local imt = instanceMetatable(name) or {}
  local i = upvalues(imt.__index)
  local iset = upvalues(imt.__newindex).iset
  return s.sget or {}, sset or {}, i.iget or {}, iset or {}
end

local function words(text)
  local t = {}
  for w in string.gmatch(text or "", "%S+") do t[#t + 1] = w end
  return t
end

local function checkRow(row)
  local name = row[1]
  local cls = lookup(name)
  local problems = {}
  local function add(kind, what) problems[kind] = problems[kind] or {} ; table.insert(problems[kind], what) end

  if row.hidden then
    local last = string.match(name, "[^.]+$")
    if cls ~= nil or rawget(_G, last) ~= nil or (Tessaril ~= nil and rawget(Tessaril, last) ~= nil) then
      add("present although kept from scripts", name)
    end
  elseif type(cls) ~= "table" then
    add("missing", "the class table " .. name)
  else
    if row.bare ~= nil and rawget(_G, row.bare) ~= cls then add("missing", "the bare name " .. row.bare) end
    local top = string.match(name, "^[^.]+")
    if not string.find(name, "^Tessaril%.") and not string.find(name, "^QQGameMsg%.") and Tessaril ~= nil and rawget(Tessaril, top) ~= nil then
      add("misshapen", "also under Tessaril (a type without namespace)")
    end
    local sget, sset, iget, iset = accessors(name, cls)
    for _, w in ipairs(words(row.members)) do
      local member, mark = string.match(w, "^([%w_]+)(.*)$")
      if mark == "()" then
        local ok, v = pcall(function() return cls[member] end)
        if not ok or type(v) ~= "function" then add(v == nil and "missing" or "misshapen", w) end
      elseif mark == "#" then
        if type(rawget(cls, member)) ~= "number" then add("missing", w) end
      else
        local readable = sget[member] ~= nil or iget[member] ~= nil
        local writable = sset[member] ~= nil or iset[member] ~= nil
        if not readable then add(writable and "misshapen" or "missing", w)
        elseif mark == "=" and not writable then add("misshapen", w .. " (read-only)") end
      end
    end
    for _, w in ipairs(words(row.absent)) do
      local member = string.match(w, "^[%w_]+")
      local ok, v = pcall(function() return cls[member] end)
      if rawget(cls, member) ~= nil or sget[member] ~= nil or iget[member] ~= nil or (ok and v ~= nil) then
        add("present although kept from scripts", member)
      end
    end
  end
  for _, code in ipairs(row.probes or {}) do
    local chunk, err = loadstring(code, "=" .. name .. " probe")
    local ok, result, what
    if chunk ~= nil then ok, result, what = pcall(chunk) else ok, result = false, err end
    if not ok then add("probe", tostring(result))
    elseif result ~= true then add("probe", tostring(what or string.match(code, "^%s*([^\n]*)"))) end
  end

  local parts = {}
  for _, kind in ipairs({ "missing", "misshapen", "present although kept from scripts", "probe" }) do
    if problems[kind] then parts[#parts + 1] = kind .. " " .. table.concat(problems[kind], ", ") end
  end
  if #parts == 0 then return nil end
  return name .. ": " .. table.concat(parts, "; ")
end

local failures = {}
for _, row in ipairs(rows) do
  local f = checkRow(row)
  if f ~= nil then failures[#failures + 1] = f end
end
return failures, #rows
