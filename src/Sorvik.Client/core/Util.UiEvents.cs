// Script UI event binding of the utility library: binds one UI event of one scene object to script code, either through
// the scripts' central click function or straight to a script function.
using Sorvik.Engine;
using Sorvik.Lua;

namespace Tessaril;

/// <summary>
/// Click-like events (button and listener clicks, toggle clicks, the end of a drag on a scroll view) call
/// <c>Game.OnPointClick(object, luaObj, luaFunc[, arg])</c>, read from <see cref="ProjectManager.m_LuaGame"/> at every event,
/// not at binding time; while none is bound the event raises and the UI event system logs it. Value changes call the
/// bound function as <c>luaFunc(luaObj, value)</c>. Each binding is one closure over its arguments that lives as long as
/// the registration holding it. Main thread: binding inside the script's call, the calls inside the UI event dispatch.
/// </summary>
public partial class Util
{
    // ---- click bindings on the object's button (added when missing; earlier listeners stay) ----

    public static void AddClick(SceneObject go, LuaTable luaObj, LuaFunction luaFunc, string arg) =>
        ButtonOf(go).OnClick.AddListener(() => PointClick(go, luaObj, luaFunc, arg));

    public static void AddClick(SceneObject go, LuaTable luaObj, LuaFunction luaFunc, LuaTable table) =>
        ButtonOf(go).OnClick.AddListener(() => PointClick(go, luaObj, luaFunc, table));

    /// <summary><paramref name="luaFunc"/> may be any script value: it is passed on as it came.</summary>
    public static void AddClick(SceneObject go, LuaTable luaObj, object luaFunc, int arg) =>
        ButtonOf(go).OnClick.AddListener(() => PointClick(go, luaObj, luaFunc, arg));

    public static void AddClick(Transform tran, LuaTable luaObj, LuaFunction luaFunc, int arg)
    {
        var go = OwnerOf(tran);
        ButtonOf(go).OnClick.AddListener(() => PointClick(go, luaObj, luaFunc, arg));
    }

    public static void AddClick(SceneObject go, LuaTable luaObj, LuaFunction luaFunc) =>
        ButtonOf(go).OnClick.AddListener(() => PointClick(go, luaObj, luaFunc));

    public static void AddClick(Transform tran, LuaTable luaObj, LuaFunction luaFunc)
    {
        var go = OwnerOf(tran);
        ButtonOf(go).OnClick.AddListener(() => PointClick(go, luaObj, luaFunc));
    }

    /// <summary>Drops every click listener code added to the object's button (stored ones stay); nothing without a button.</summary>
    public static void RemoveClick(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.GetComponent<Button>()?.OnClick.RemoveAllListeners();
    }

    // ---- bindings through the listeners (each replaces the field's handler) ----

    public static void EventClick(SceneObject go, LuaTable luaObj, LuaFunction luaFunc) =>
        EventTriggerListener.Get(go).onClick = o => PointClick(o, luaObj, luaFunc);

    public static void EventClick(SceneObject go, LuaTable luaObj, LuaFunction luaFunc, string arg) =>
        EventTriggerListener.Get(go).onClick = o => PointClick(o, luaObj, luaFunc, arg);

    public static void EventClick(SceneObject go, LuaTable luaObj, LuaFunction luaFunc, int arg) =>
        EventTriggerListener.Get(go).onClick = o => PointClick(o, luaObj, luaFunc, arg);

    public static void EventClick(SceneObject go, LuaTable luaObj, LuaFunction luaFunc, LuaTable table) =>
        EventTriggerListener.Get(go).onClick = o => PointClick(o, luaObj, luaFunc, table);

    public static void ToggleClick(SceneObject go, LuaTable luaObj, LuaFunction luaFunc, int arg) =>
        EventToggleListener.Get(go).onClick = o => PointClick(o, luaObj, luaFunc, arg);

    public static void ToggleClick(SceneObject go, LuaTable luaObj, LuaFunction luaFunc, string arg) =>
        EventToggleListener.Get(go).onClick = o => PointClick(o, luaObj, luaFunc, arg);

    public static void ToggleClick(SceneObject go, LuaTable luaObj, LuaFunction luaFunc, LuaTable table) =>
        EventToggleListener.Get(go).onClick = o => PointClick(o, luaObj, luaFunc, table);

    /// <summary>The end of a drag on the object goes the click route, with three arguments like a plain click.</summary>
    public static void AddScrollRectEndDrag(SceneObject go, LuaTable luaObj, LuaFunction luaFunc) =>
        EventTriggerListener.Get(go).onEndDrag = o => PointClick(o, luaObj, luaFunc);

    /// <summary>Each selection of the object (an input field taking the focus) calls <c>luaFunc(luaObj)</c>.</summary>
    public static void AddInputFieldFocusActive(SceneObject go, LuaTable luaObj, LuaFunction luaFunc) =>
        EventTriggerListener.Get(go).onSelect = _ => luaFunc.Call(luaObj);

    // ---- value-change bindings (the component must be there; earlier listeners stay) ----

    public static void AddToggleValueChange(SceneObject go, LuaTable luaObj, LuaFunction luaFunc) =>
        AddValueChange(Required<Toggle>(go, "toggle").OnValueChanged, luaObj, luaFunc);

    public static void AddSliderValueChange(SceneObject go, LuaTable luaObj, LuaFunction luaFunc) =>
        AddValueChange(Required<Slider>(go, "slider").OnValueChanged, luaObj, luaFunc);

    public static void AddInputFieldValueChange(SceneObject go, LuaTable luaObj, LuaFunction luaFunc) =>
        AddValueChange(Required<InputField>(go, "input field").OnValueChanged, luaObj, luaFunc);

    public static void AddInputFieldEndEdit(SceneObject go, LuaTable luaObj, LuaFunction luaFunc) =>
        AddValueChange(Required<InputField>(go, "input field").OnEndEdit, luaObj, luaFunc);

    // ---- helpers ----

    private static void AddValueChange<T>(UIEvent<T> valueEvent, LuaTable luaObj, LuaFunction luaFunc)
    {
        ArgumentNullException.ThrowIfNull(luaFunc);
        valueEvent.AddListener(value => luaFunc.Call(luaObj, value));
    }

    private static SceneObject OwnerOf(Transform tran)
    {
        ArgumentNullException.ThrowIfNull(tran);
        return tran.SceneObject;
    }

    private static Button ButtonOf(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<Button>() ?? go.AddComponent<Button>();
    }

    private static T Required<T>(SceneObject go, string what) where T : Component
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<T>() ?? throw new InvalidOperationException("\"" + go.Name + "\" has no " + what + " to bind a value change to");
    }

    /// <summary>The scripts' click function as bound now; raises while none is (the event system logs it).</summary>
    private static LuaFunction PointClickFunction(SceneObject go) =>
        ProjectManager.m_LuaGame?.OnPointClick
        ?? throw new InvalidOperationException("click on \"" + go.Name + "\": the scripts' Game.OnPointClick is not bound");

    private static void PointClick(SceneObject go, LuaTable luaObj, object? luaFunc)
    {
        var f = PointClickFunction(go);
        if (!f.EnsureAlive()) return;
        int h = f.BeginCall(out nint L);
        try
        {
            LuaConv.PushAny(L, go);
            LuaConv.PushRef(L, luaObj);
            LuaConv.PushAny(L, luaFunc);
            f.PCall(L, h, 3, 0);
        }
        finally { LuaFunction.EndCall(L, h); }
    }

    private static void PointClick<TArg>(SceneObject go, LuaTable luaObj, object? luaFunc, TArg arg)
    {
        var f = PointClickFunction(go);
        if (!f.EnsureAlive()) return;
        int h = f.BeginCall(out nint L);
        try
        {
            LuaConv.PushAny(L, go);
            LuaConv.PushRef(L, luaObj);
            LuaConv.PushAny(L, luaFunc);
            LuaConv.Push(L, arg);
            f.PCall(L, h, 4, 0);
        }
        finally { LuaFunction.EndCall(L, h); }
    }
}
