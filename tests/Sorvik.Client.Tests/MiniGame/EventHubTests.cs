// Event hub, delayed calls and pooled sounds of the mini game.
using Sorvik.Engine;
using VexilProject;

namespace Sorvik.Client.Tests.MiniGame;

public sealed class EventHubTests
{
    private sealed class Screen
    {
        public int Count;
        public void OnChange(object? _) => Count++;
    }

    [Fact]
    public void Observers_run_in_subscription_order_and_one_added_during_a_dispatch_waits_for_the_next()
    {
        using var t = new MiniGameHost();
        var hub = MessageDispatch.Ins;
        var calls = new List<string>();
        Action late = () => calls.Add("late");
        hub.AddObserver(EventType.Event_StartGame, () => { calls.Add("first"); hub.AddObserver(EventType.Event_StartGame, late); });
        hub.AddObserver(EventType.Event_StartGame, () => calls.Add("second"));
        hub.Dispatch(EventType.Event_StartGame);
        Assert.Equal(new[] { "first", "second" }, calls);
        calls.Clear();
        hub.Dispatch(EventType.Event_StartGame);
        Assert.Equal(new[] { "first", "second", "late" }, calls);
        Assert.True(t.Logged("重复添加事件 ：Event_StartGame"));   // the first observer tried to add "late" again
    }

    [Fact]
    public void The_same_handler_of_one_receiver_is_kept_once_and_a_dispatch_reaches_only_its_own_argument_count()
    {
        using var t = new MiniGameHost();
        var hub = MessageDispatch.Ins;
        var screen = new Screen();
        hub.AddObserver(EventType.Event_DiamondChange, screen.OnChange);
        hub.AddObserver(EventType.Event_DiamondChange, screen.OnChange);
        Assert.True(t.Logged("重复添加事件 ：Event_DiamondChange"));
        var other = new Screen();
        hub.AddObserver(EventType.Event_DiamondChange, other.OnChange);   // another receiver is another observer
        hub.Dispatch(EventType.Event_DiamondChange, 5);
        Assert.Equal((1, 1), (screen.Count, other.Count));

        var seen = new List<string>();
        hub.AddObserver(EventType.Event_Settle, () => seen.Add("none"));
        hub.AddObserver(EventType.Event_Settle, (object? a) => seen.Add("one:" + a));
        hub.AddObserver(EventType.Event_Settle, (object? a, object? b) => seen.Add($"two:{a},{b}"));
        hub.Dispatch(EventType.Event_Settle, true);
        hub.Dispatch(EventType.Event_Settle, 1, 2);
        hub.Dispatch(EventType.Event_End);   // nobody observes it
        Assert.Equal(new[] { "one:True", "two:1,2" }, seen);
        hub.ClearAll();
        hub.Dispatch(EventType.Event_Settle);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void Removing_the_only_observer_logs_zero_left_and_a_later_subscription_works()
    {
        using var t = new MiniGameHost();
        var hub = MessageDispatch.Ins;
        int calls = 0;
        Action a = () => calls++;
        hub.RemoveObserver(EventType.Event_End, a);   // no entry: nothing, no line
        Assert.False(t.Logged("剩余 ："));
        hub.AddObserver(EventType.Event_End, a);
        hub.RemoveObserver(EventType.Event_End, a);
        Assert.True(t.Logged("<color=green>剩余 ：0</color>"));
        hub.Dispatch(EventType.Event_End);
        Assert.Equal(0, calls);
        hub.AddObserver(EventType.Event_End, a);
        hub.Dispatch(EventType.Event_End);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_failing_observer_ends_the_dispatch_and_the_failure_reaches_the_caller()
    {
        using var t = new MiniGameHost();
        var hub = MessageDispatch.Ins;
        bool later = false;
        hub.AddObserver(EventType.Event_StartGame, () => throw new InvalidOperationException("boom"));
        hub.AddObserver(EventType.Event_StartGame, () => later = true);
        Assert.Throws<InvalidOperationException>(() => hub.Dispatch(EventType.Event_StartGame));
        Assert.False(later);
    }

    [Fact]
    public void The_hub_comes_back_empty_after_its_object_is_destroyed()
    {
        using var t = new MiniGameHost();
        var hub = MessageDispatch.Ins;
        Assert.Equal("[ MessageDispatch ]", hub.SceneObject.Name);
        hub.AddObserver(EventType.Event_End, () => { });
        SceneObject.DestroyImmediate(hub.SceneObject);
        Assert.NotSame(hub, MessageDispatch.Ins);
        Assert.Empty(MessageDispatch.Ins._eventObserver);
    }

    [Fact]
    public void Delayed_calls_fire_independently_in_game_time()
    {
        using var t = new MiniGameHost();
        t.Clock.FrameDelta = 0.1;
        var fired = new List<(string Name, double At)>();
        double start = t.Clock.Time;
        DelayedMgr.Ins.Delayed(2, () => fired.Add(("f", t.Clock.Time - start)));
        DelayedMgr.Ins.Delayed(1, () => fired.Add(("g", t.Clock.Time - start)));
        DelayedMgr.Ins.Delayed(0.5f, null);
        t.Seconds(0.9);
        Assert.Empty(fired);
        t.Seconds(1.5);
        Assert.Equal(new[] { "g", "f" }, fired.Select(f => f.Name));
        Assert.InRange(fired[1].At - fired[0].At, 0.9, 1.1);
    }

    [Fact]
    public void Overlapping_sounds_get_new_sources_and_a_finished_one_is_reused()
    {
        using var t = new MiniGameHost();
        WriteWav(Path.Combine(t.ResourcesRoot, "Audio", "ding.wav"), 8000, 1.0);
        t.Clock.FrameDelta = 0.1;
        var done = new List<int>();
        var audio = AudioManager.Ins;
        Assert.Equal("[ AudioManager ]", audio.SceneObject.Name);
        for (int i = 0; i < 3; i++)
        {
            int n = i;
            audio.PlayAudio("ding", () => done.Add(n));
        }
        Assert.Equal(new[] { "Audio_0", "Audio_1", "Audio_2" }, audio._audios.Select(a => a.SceneObject.Name));
        Assert.Empty(done);
        t.Seconds(1.2);
        Assert.Equal(new[] { 0, 1, 2 }, done);
        audio.PlayAudio("ding", null);
        Assert.Equal(3, audio._audios.Count);
        Assert.True(audio._audios[0].SceneObject.ActiveSelf);

        bool missing = false;
        audio.PlayAudio("none", () => missing = true);
        Assert.True(missing);   // no clip: the callback runs at once
    }

    private static void WriteWav(string path, int rate, double seconds)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        int samples = (int)(rate * seconds);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + samples); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate); w.Write((short)1); w.Write((short)8);
        w.Write("data"u8); w.Write(samples); w.Write(new byte[samples]);
    }
}
