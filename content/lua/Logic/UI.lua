-- Scene-object helpers of the sample game. The engine's scene types are reached through the reflection table; the
-- shell's own Util finds components by type name.
local UI = {}
local R = reflection
local SceneObject = "Sorvik.Engine.SceneObject"

-- The first active object of that name or "a/b" path in the loaded scenes, or nil.
function UI.Find(path)
    return R.call(SceneObject, "FindByName", path)
end

-- The object at the "/" path below obj, or nil.
function UI.Child(obj, path)
    return R.invoke(obj, "Find", path)
end

function UI.Show(obj, on)
    if obj ~= nil then R.invoke(obj, "SetActive", on) end
end

-- The component of the named type on the object at the path below obj (nil when it has none).
function UI.Get(obj, path, typeName)
    return Util.FindChildAndGetComponent(R.get(obj, "Transform"), path, typeName)
end

function UI.SetText(obj, path, text)
    local label = UI.Get(obj, path, "Text")
    if label ~= nil then R.set(label, "Value", text) end
end

function UI.GetText(obj, path)
    local label = UI.Get(obj, path, "Text")
    return label ~= nil and R.get(label, "Value") or nil
end

-- Calls fn (without arguments) on every click of the button at the path below obj.
function UI.OnClick(obj, path, fn)
    local button = UI.Get(obj, path, "Button")
    R.invoke(R.get(button, "OnClick"), "AddListener", fn)
end

return UI
