// The scene-object registry through its raw Lua functions: ids, destroyed batches, position batches and their
// threshold, errors, copies of bound objects, and markers that outlive a re-login.
using System.Numerics;
using Sorvik.Engine;
using Sorvik.Lua;
using Tessaril;

namespace Sorvik.Client.Tests.Script;

/// <summary>
/// Exercises the registry that gives scene objects integer ids and reports destroyed and moved ones
/// to scripts in batches. Objects are bound through the static methods, while the batches are
/// fetched through Lua, so the raw functions' return shapes are covered too. A fresh ScriptHost per
/// test restarts the ids at 1, and a registry needs LaunchInitialize before use, after a re-login
/// as well.
/// </summary>
public sealed class GameObjectManagerTests : IDisposable
{
    private readonly ScriptHost t = new();
    private readonly List<SceneObject> m_Objects = new();

    /// <summary>
    /// Field initialisers run before this body, so the ScriptHost already exists when the registry
    /// is looked up.
    /// </summary>
    public GameObjectManagerTests() => LuaHelper.GetGameObjectManager()!.LaunchInitialize();

    public void Dispose()
    {
        // Objects go before the host, while the registry their markers belong to still exists;
        // those a test destroyed itself are skipped.
        foreach (var go in m_Objects) if (!go.IsDestroyed) SceneObject.DestroyImmediate(go);
        t.Dispose();
    }

    /// <summary>
    /// Objects made here are destroyed in Dispose; one created by other means, such as a copy, must
    /// be added to m_Objects by hand.
    /// </summary>
    private SceneObject Make(string name, Vector3? at = null)
    {
        var go = new SceneObject(name);
        if (at != null) go.Transform.Position = at.Value;
        m_Objects.Add(go);
        return go;
    }

    /// <summary>
    /// Fetches and thereby empties the batch of destroyed ids, so a second call without new
    /// destructions gives null. Both no return value and nil map to null.
    /// </summary>
    private double[]? Destroyed()
    {
        var r = t.Lua.DoString("return GameObjectManager.FrameUpdate_GetDestry()");
        return r.Length == 0 || r[0] == null ? null : ((LuaTable)r[0]!).ToArray().Select(Convert.ToDouble).ToArray();
    }

    /// <summary>
    /// The result is flat, four numbers per moved object: id, x, y, z. With nothing moved it is an
    /// empty table, unlike the nil of the destroyed batch. Fetching also marks the positions as
    /// reported.
    /// </summary>
    private double[] Moved() =>
        ((LuaTable)t.Lua.DoString("return GameObjectManager.FrameUpdate_Position()")[0]!).ToArray().Select(Convert.ToDouble).ToArray();

    [Fact]
    public void Objects_get_ids_from_1_and_keep_theirs()
    {
        var a = Make("a");
        Assert.Equal(new[] { 1, 2, 3 }, new[] { GameObjectManager.BindObj(a), GameObjectManager.BindObj(Make("b")), GameObjectManager.BindObj(Make("c")) });
        // Binding again returns the existing id and uses up no new one.
        Assert.Equal(1, GameObjectManager.BindObj(a));
        // Ids start at 1, which leaves 0 free to mean "no object".
        Assert.Equal(0, GameObjectManager.BindObj(null));
        Assert.Same(a, LuaHelper.GetGameObjectManager()!.AssertGetObject(1));
        // The class table is the registry's, with the manager's base class.
        Assert.Equal("function", t.Lua.DoString("return type(GameObjectManager.FrameUpdate_Position)")[0]);
        // Nothing destroyed: the script sees nil, not an empty table.
        Assert.Equal(true, t.Lua.DoString("return GameObjectManager.FrameUpdate_GetDestry() == nil")[0]);
    }

    [Fact]
    public void Destroyed_objects_arrive_once_in_the_order_of_destruction()
    {
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        int ia = GameObjectManager.BindObj(a), ib = GameObjectManager.BindObj(b), ic = GameObjectManager.BindObj(c);
        GameObjectManager.EnableUpdatePosition(ib, true);
        // Unbinding c before its destruction must keep it out of the batch below.
        GameObjectManager.UnBindObj(c);

        SceneObject.DestroyImmediate(b);
        SceneObject.DestroyImmediate(a);
        SceneObject.DestroyImmediate(c);

        // The order is that of destruction, b then a, not that of the ids: { 2, 1 }.
        Assert.Equal(new double[] { ib, ia }, Destroyed());
        Assert.Null(Destroyed());
        var registry = LuaHelper.GetGameObjectManager()!;
        Assert.Empty(registry.m_ObjectTable);
        // Only b was tracked for movement; its destruction must clear this table too, or the
        // position batch would meet a destroyed object.
        Assert.Empty(registry.m_ObjectMoTable_EP);
        Assert.Throws<InvalidOperationException>(() => registry.AssertGetObject(ic));
        Assert.Empty(Moved());
    }

    [Fact]
    public void Only_tracked_objects_that_moved_are_reported()
    {
        var a = Make("a", new Vector3(1, 2, 3));
        var b = Make("b");
        int ia = GameObjectManager.BindObj(a), ib = GameObjectManager.BindObj(b);
        GameObjectManager.EnableUpdatePosition(ia, true);
        GameObjectManager.EnableUpdatePosition(ib, true);

        // b stands at the origin, where a new marker last "reported" it.
        Assert.Equal(new double[] { ia, 1, 2, 3 }, Moved());
        // The previous call recorded (1, 2, 3) as reported, so an object standing still is left
        // out.
        Assert.Empty(Moved());

        GameObjectManager.Set_Position(ib, 4, 5, 6);
        GameObjectManager.Get_Position(ib, out float x, out float y, out float z);
        Assert.Equal((4f, 5f, 6f), (x, y, z));
        Assert.Equal(new double[] { ib, 4, 5, 6 }, Moved());

        // Off and on again without a move: nothing to report.
        GameObjectManager.EnableUpdatePosition(ia, false);
        GameObjectManager.EnableUpdatePosition(ia, true);
        Assert.Empty(Moved());
        // Tracking is off when a moves, so the new position is not reported.
        GameObjectManager.EnableUpdatePosition(ia, false);
        a.Transform.Position = new Vector3(9, 9, 9);
        Assert.Empty(Moved());
    }

    [Fact]
    public void Moves_below_the_engine_tolerance_add_up_until_they_are_reported()
    {
        var a = Make("a");
        int id = GameObjectManager.BindObj(a);
        GameObjectManager.EnableUpdatePosition(id, true);
        var marker = a.GetComponent<GameObjectManager.MyGameObject>()!;

        // The step of 6e-6 is within the tolerance, and RecordPos stays at zero, so the distance
        // is still measured from there.
        a.Transform.Position = new Vector3(6e-6f, 0, 0);
        Assert.Empty(Moved());
        Assert.Equal(Vector3.Zero, marker.RecordPos);
        // Again a step of only 6e-6, but 1.2e-5 away from the recorded zero, which is enough. Had
        // the first step been recorded, slow drift would go unreported.
        a.Transform.Position = new Vector3(1.2e-5f, 0, 0);
        Assert.Equal(new double[] { id, 1.2e-5f, 0, 0 }, Moved());
        Assert.Equal(new Vector3(1.2e-5f, 0, 0), marker.RecordPos);
    }

    [Fact]
    public void Unknown_ids_and_destroyed_tracked_objects_are_errors()
    {
        // No object was bound in this test, so 42 is unknown; the methods throw instead of
        // ignoring it.
        Assert.Throws<InvalidOperationException>(() => GameObjectManager.EnableUpdatePosition(42, true));
        Assert.Throws<InvalidOperationException>(() => GameObjectManager.Get_Position(42, out _, out _, out _));
        Assert.Throws<InvalidOperationException>(() => GameObjectManager.UnBindObj(Make("never bound")));

        var a = Make("a");
        int id = GameObjectManager.BindObj(a);
        GameObjectManager.EnableUpdatePosition(id, true);
        SceneObject.DestroyImmediate(a);
        // Positions before the destroyed batch: the raw function raises a Lua error the script can catch.
        var r = t.Lua.DoString("return pcall(GameObjectManager.FrameUpdate_Position)");
        Assert.Equal(false, r[0]);
        Assert.Contains("was destroyed", (string)r[1]!);
        Assert.Equal(new double[] { id }, Destroyed());
        // Fetching the destroyed batch removed the entry, so the position call works again.
        Assert.Empty(Moved());
    }

    [Fact]
    public void A_copy_of_a_bound_object_is_not_bound_and_its_destruction_reports_nothing()
    {
        var a = Make("a");
        int id = GameObjectManager.BindObj(a);
        var copy = SceneObject.Instantiate(a);
        m_Objects.Add(copy);
        // The marker component is copied along with the object, but its id is not: 0 marks the
        // copy as unbound.
        Assert.Equal(0, copy.GetComponent<GameObjectManager.MyGameObject>()!.ID);

        SceneObject.DestroyImmediate(copy);
        Assert.Null(Destroyed());
        // The next id follows directly, so the copy did not use one up.
        Assert.Equal(id + 1, GameObjectManager.BindObj(Make("b")));
    }

    [Fact]
    public void After_a_re_login_old_markers_report_nothing_to_the_new_registry()
    {
        var kept = Make("kept");
        int oldId = GameObjectManager.BindObj(kept);
        var oldRegistry = LuaHelper.GetGameObjectManager();

        // Replaces the registry while kept lives on, its marker still holding an id from the old
        // one.
        t.ReLogin();
        LuaHelper.GetGameObjectManager()!.LaunchInitialize();
        Assert.NotSame(oldRegistry, GameObjectManager.Instance);

        // The new registry issues the same id to a live object of its own.
        var fresh = Make("fresh");
        Assert.Equal(oldId, GameObjectManager.BindObj(fresh));
        // Both kept and fresh have had the same id. If the old marker reported it, the new
        // registry would drop the live object fresh.
        SceneObject.DestroyImmediate(kept);
        Assert.Null(Destroyed());
        Assert.Same(fresh, GameObjectManager.Instance!.AssertGetObject(oldId));

        // An old marker binds anew in the new registry.
        var survivor = Make("survivor");
        t.ReLogin();
        LuaHelper.GetGameObjectManager()!.LaunchInitialize();
        // The id depends on binding order in the current registry, not on the value left in the
        // old marker.
        Assert.Equal(1, GameObjectManager.BindObj(fresh));
        Assert.Equal(2, GameObjectManager.BindObj(survivor));
        SceneObject.DestroyImmediate(fresh);
        // Once bound anew, the marker reports to the current registry again.
        Assert.Equal(new double[] { 1 }, Destroyed());
    }
}
