// Door leaves: side from the object's name, the animation played per state change, the error before the names are given.
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Ui;

/// <summary>
/// Checks that a door leaf picks its side from its object's name and plays an animation only when
/// it changes between open and closed. `Leaf` builds an object with the four clips and a `Door`,
/// and `Playing` tells which clip runs. `SetAnimName` must come before the first `OpenDoor`, or
/// that call fails; the last test makes this mistake from Lua and then recovers.
/// </summary>
public class DoorTests
{
    /// <summary>
    /// The order matters: `Leaf` passes the names to `SetAnimName` by position, open before close
    /// and left before right.
    /// </summary>
    private static readonly string[] Names = ["open_l", "close_l", "open_r", "close_r"];

    private static (Door Door, Animation Anim) Leaf(string name, bool names = true)
    {
        var o = new SceneObject(name);
        var anim = o.AddComponent<Animation>();
        foreach (string n in Names) anim.AddClip(new AnimationClip(n, 1f), n);
        var door = o.AddComponent<Door>();
        if (names) door.SetAnimName(Names[0], Names[1], Names[2], Names[3]);
        return (door, anim);
    }

    /// <summary>
    /// Null when no clip plays; throws if two play at once, so a leaf that started both sides would
    /// fail the test.
    /// </summary>
    private static string? Playing(Animation anim) => Names.SingleOrDefault(anim.IsPlayingState);

    /// <summary>
    /// The suffix is matched by case: "Door_L" does not count as left and gets the right side.
    /// </summary>
    [Theory]
    [InlineData("door_l", Door.DoorWay.Left, "open_l", "close_l")]
    [InlineData("door_r", Door.DoorWay.Right, "open_r", "close_r")]
    [InlineData("Door_L", Door.DoorWay.Right, "open_r", "close_r")]
    public void EachLeafPlaysItsOwnRowOnlyWhenTheStateChanges(string name, Door.DoorWay way, string opening, string closing)
    {
        using var ui = new UiHost();
        var (door, anim) = Leaf(name);
        Assert.Same(anim, door.anim);
        Assert.Equal(way, door.direction);
        door.OpenDoor(false);   // a new door counts as closed
        Assert.Null(Playing(anim));
        door.OpenDoor(true);
        Assert.Equal(opening, Playing(anim));
        // Stopped so that a clip started by the repeated `OpenDoor(true)` would be seen.
        anim.Stop();
        door.OpenDoor(true);   // already open
        Assert.Null(Playing(anim));
        door.OpenDoor(false);
        Assert.Equal(closing, Playing(anim));
        Assert.False(door.mOpen);
    }

    [Fact]
    public void WithoutAnAnimationTheDoorKeepsItsStateAndPlaysNothing()
    {
        using var ui = new UiHost();
        var door = new SceneObject("door_l").AddComponent<Door>();
        door.SetAnimName("a", "b", "c", "d");
        door.OpenDoor(true);
        Assert.Null(door.anim);
        // Without an `Animation` the request is dropped before the state changes, and no error is
        // logged.
        Assert.False(door.mOpen);
        Assert.Empty(ui.Errors);
    }

    [Fact]
    public void OpenDoorBeforeSetAnimNameFailsToTheCallingScriptAndLeavesTheDoorClosed()
    {
        using var ui = new UiHost();
        LuaExportRegistry.Register(ui.Lua);
        var (door, anim) = Leaf("door_l", names: false);
        ui.Lua.DoString("""
            function Use(d)
              local ok, err = pcall(function() d:OpenDoor(true) end)
              Test.Record('first', ok, err ~= nil)
              d:SetAnimName('open_l', 'close_l', 'open_r', 'close_r')
              d:OpenDoor(true)
              Test.Record('second')
            end
            """);
        ui.Lua.GetFunction("Use")!.Call(door);
        // `pcall` returned false together with an error value, so the failure reached the script
        // instead of ending it.
        Assert.Equal(new object?[] { false, true }, ui.Calls[0].Args);
        Assert.Equal("second", ui.Calls[1].Name);
        // The second call could open the door only because the failed one had not already marked
        // it as open; otherwise it would have been no change.
        Assert.True(door.mOpen);
        Assert.Equal("open_l", Playing(anim));
    }
}
