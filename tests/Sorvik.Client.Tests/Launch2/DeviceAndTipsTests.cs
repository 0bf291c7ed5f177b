// The device report of launch step 10 and the loading-screen tips cycled on game time.
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Launch2;

/// <summary>
/// Checks two launch features from outside: the text GameManager logs when it joins the boot root,
/// and the tips LoadingAnimation swaps as frames pass. Timing runs on the host's manual clock, so
/// t.Clock.FrameDelta times the number of frames is the game time that passes. Each test owns its
/// Launch2Host through using, and disposing it resets the shared launch state.
/// </summary>
public class DeviceAndTipsTests
{
    [Fact]
    public void The_device_report_is_one_message_of_31_lines_then_the_version_and_the_package_id()
    {
        using var t = new Launch2Host(options: o => o.Identifier = "com.sorvik.test");
        // Skips what the host logged while it was built. No frame runs before the lines are read,
        // so the report must be logged during AddComponent itself.
        int mark = t.Logs.Count;
        var manager = t.BootRoot.AddComponent<GameManager>();
        var lines = t.Logs.Skip(mark).Select(l => l.Message).ToList();
        var report = Assert.Single(lines, l => l.StartsWith("Title:当前系统基础信息：\n设备模型：", StringComparison.Ordinal));
        var rows = report.Split('\n');
        // The title is row 0, so 31 rows end at index 30; a line feed inside a device value would
        // shift the indexes below.
        Assert.Equal(31, rows.Length);
        Assert.Equal("设备唯一标识符：sim-android-0001", rows[4]);
        Assert.Equal("内存大小：" + SystemInfo.SystemMemorySize, rows[30]);
        Assert.StartsWith("supportsVibration：", rows[28]);
        int at = lines.IndexOf(report);
        Assert.Equal(new[] { "AppVersion:1.0.0", "Identifier:com.sorvik.test" }, lines.Skip(at + 1).Take(2));

        t.Root.m_GameManager = manager;
        t.Root.m_ServerConfig = System.Text.Json.Nodes.JsonNode.Parse("{\"Notice\":\"n1\"}")!;
        Assert.Equal("n1", LuaHelper.GetGameManager()!.GetServerConfig("Notice"));
    }

    [Fact]
    public void Tips_change_at_the_first_frame_after_each_clip_length_plus_a_tenth_and_replay_the_clip()
    {
        using var t = new Launch2Host();
        t.Clock.FrameDelta = 0.1;
        var screen = new SceneObject("Tips", t.BootRoot.Find("Gengxin"), asRect: true);
        // Kept inactive while the label, picture and items are assigned, so activation is when the
        // component takes them up.
        screen.SetActive(false);
        var animation = screen.AddComponent<Animation>();
        animation.Clip = new AnimationClip("spin", 2f);
        var label = new SceneObject("Label", screen, asRect: true).AddComponent<Text>();
        var picture = new SceneObject("Picture", screen, asRect: true).AddComponent<Image>();
        var sprites = Enumerable.Range(0, 3).Select(i => new Sprite(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new System.Numerics.Vector2(0.5f, 0.5f))).ToArray();
        var tips = screen.AddComponent<LoadingAnimation>();
        tips.text = label;
        tips.image = picture;
        tips.items = Enumerable.Range(0, 3).Select(i => new LoadingAnimation.Item { msg = "提示" + i, sprite = sprites[i] }).ToArray();
        screen.SetActive(true);

        // 2.1 is the 2 s clip plus a tenth, set on activation before a frame runs.
        Assert.Equal(("提示0", "spin", 2.1f, 3), (label.Value, tips.ani_Name, tips.time, tips.length));
        Assert.Null(picture.Sprite);                              // the first picture comes only with the first change
        var shown = new List<(double Time, string Text)>();
        var replays = new List<bool>();
        // 75 frames of 0.1 s give 7.5 s: room for three changes (about 6.3 s) but not a fourth
        // (8.4 s).
        for (int i = 0; i < 75; i++)
        {
            var before = label.Value;
            t.Frames(1);
            if (label.Value == before) continue;
            shown.Add((Time.time, label.Value));
            // the 2 s clip ended before the change: playing again from (about) its start means it was replayed
            replays.Add(animation.IsPlayingState("spin") && animation["spin"]!.Time <= 0.15f);
        }
        // With three items the third change wraps round to index 0, text and picture alike.
        Assert.Equal(new[] { "提示1", "提示2", "提示0" }, shown.Select(s => s.Text));
        Assert.Same(sprites[0], picture.Sprite);
        Assert.Equal(new[] { true, true, true }, replays);
        var changes = shown.Select(s => s.Time).ToList();
        // The bounds leave room for a 2.1 s wait that lands a frame late on the 0.1 s grid.
        Assert.InRange(changes[1] - changes[0], 2.05, 2.35);
        Assert.InRange(changes[2] - changes[1], 2.05, 2.35);
    }

    [Fact]
    public void Without_a_clip_a_tip_stays_100_seconds_and_without_items_nothing_changes()
    {
        using var t = new Launch2Host();
        var screen = new SceneObject("Tips", t.BootRoot.Find("Gengxin"), asRect: true);
        var tips = screen.AddComponent<LoadingAnimation>();
        Assert.Equal((100f, "", 0), (tips.time, tips.ani_Name, tips.length));
        // Each 200 s frame outlasts the 100 s wait, so only the empty item list keeps the index at
        // 0.
        t.Clock.FrameDelta = 200;
        t.Frames(3);
        Assert.Equal(0, tips.curIndex);
    }
}
