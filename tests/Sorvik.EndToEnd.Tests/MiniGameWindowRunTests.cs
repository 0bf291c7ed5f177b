// The whole launch in the window under the X server, then the sample game's "minigame" button clicked through the
// server's pointer: the shell's card game opens over the login panel, takes the clicks, and a right pair leaves the
// table. Every check reads the window's pixels. With SORVIK_MINIGAME_PICTURE set, the card table and the login panel's
// buttons and chat line are saved there as one picture (scripts/screenshot makes the README's second picture so).
using System.Numerics;
using Sorvik.Engine;
using Sorvik.Engine.Tests;
using StbImageSharp;
using Tessaril;
using VexilProject;

namespace Sorvik.EndToEnd.Tests;

[Collection(ClientCollection.Name)]
public sealed class MiniGameWindowRunTests : IDisposable
{
    private const string Panel = "Root/Canvas/UpdateView/DengLuZuJian/LoginPanel";
    private readonly ClientWorld m_World;
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "sorvik-e2e-minigame-" + Guid.NewGuid().ToString("N"));

    public MiniGameWindowRunTests(ClientWorld world)
    {
        m_World = world;
        Directory.CreateDirectory(m_Dir);
    }

    public void Dispose()
    {
        GameConfig.s_Random = new Random();
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    [SkippableFact]
    public void The_minigame_button_opens_the_card_game_over_the_login_panel_and_a_pair_is_played_with_clicks()
    {
        Landed.SkipUnlessWholeRoad();
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no X server: DISPLAY is not set (scripts/test runs the suite under xvfb-run)");
        using var servers = m_World.StartServers();
        using var run = new ClientRun(m_World, Path.Combine(m_Dir, "data"), servers.ConfigUrl, window: true);
        var window = (RaylibHost)run.Engine;
        using var pointer = new XTestPointer();
        run.Until(() => ClientRun.Text(Panel + "/Answer")?.Contains("服务器回答", StringComparison.Ordinal) == true, "the game server's answer");
        Frames(run, 5);

        var button = ClientRun.Find(Panel + "/minigame")!;
        var login = Shot(window, "login.png");
        var buttonRect = button.RectTransform!.GetWorldRect();
        AssertNear((0xC8, 0x86, 0x2A), login.At(buttonRect.XMin + 8, buttonRect.Center.Y), "the minigame button");
        Assert.Null(ViewManager._Ins);
        GameConfig.s_Random = new Random(20);   // the same deal every run, so the picture is reproducible

        Click(run, window, pointer, buttonRect.Center);
        run.Until(() => ViewManager.GetViewBase(ViewType.EnterGame)?.SceneObject.ActiveInHierarchy == true, "the start screen");
        Frames(run, 3);
        var start = ViewManager.GetViewBase<EnterGameView>(ViewType.EnterGame)!;
        var enter = start.SceneObject.Find("EnterGame")!.RectTransform!.GetWorldRect();
        var startShot = Shot(window, "start.png");
        // The start screen covers the login panel: its background where the panel's button was, its start button drawn.
        AssertNear((0x1B, 0x22, 0x33), startShot.At(buttonRect.XMin + 8, buttonRect.Center.Y), "the start screen's background");
        AssertNear((0x2F, 0x7D, 0xE1), startShot.At(enter.XMin + 8, enter.Center.Y), "the start button");

        Click(run, window, pointer, enter.Center);
        run.Until(() => ViewManager.GetViewBase(ViewType.MainView)?.SceneObject.ActiveInHierarchy == true, "the card table");
        var table = ViewManager.GetViewBase<MainView>(ViewType.MainView)!;
        Seconds(run, 1.0);   // the cards turn face down after their face-up look
        var actor = table.actorItems[0];
        var movie = table.moviceItems.First(m => m.ID == actor.ID);
        var other = table.actorItems.First(a => a.ID != actor.ID);
        var before = Shot(window, "table.png");
        Vector2 a = Centre(actor), m = Centre(movie), o = Centre(other);

        Click(run, window, pointer, a);
        Frames(run, 3);
        Click(run, window, pointer, m);
        Seconds(run, 1.0);   // the pair's disappearing animation runs out
        Assert.Empty(run.Errors);
        var after = Shot(window, "pair.png");
        Assert.False(Near(before.At(a.X, a.Y), after.At(a.X, a.Y)), $"the actor card still shows: {after.At(a.X, a.Y)}");
        Assert.False(Near(before.At(m.X, m.Y), after.At(m.X, m.Y)), $"the movie card still shows: {after.At(m.X, m.Y)}");
        Assert.True(Near(before.At(o.X, o.Y), after.At(o.X, o.Y)), $"another card changed: {before.At(o.X, o.Y)} then {after.At(o.X, o.Y)}");
        AssertNear((0x18, 0x20, 0x2F), after.At(a.X, a.Y), "the table's background where the actor card was");

        if (Environment.GetEnvironmentVariable("SORVIK_MINIGAME_PICTURE") is { Length: > 0 } picture)
        {
            var chat = ClientRun.Find(Panel + "/Chat")!.RectTransform!.GetWorldRect();
            SavePicture(picture, Path.Combine(m_Dir, "table.png"), Path.Combine(m_Dir, "login.png"), buttonRect.YMax + 20, chat.YMin - 20);
        }
    }

    private static Vector2 Centre(CardItem card) => card.icon!.RectTransform!.GetWorldRect().Center;

    private static void Frames(ClientRun run, int n)
    {
        for (int i = 0; i < n; i++) run.Engine.RunFrame();
    }

    /// <summary>Runs frames until that much game time has passed.</summary>
    private static void Seconds(ClientRun run, double seconds)
    {
        double end = Time.time + seconds;
        run.Until(() => Time.time >= end, $"{seconds} s of game time");
    }

    /// <summary>Clicks at a layout point of the window (origin bottom left) and lets the click arrive.</summary>
    private static void Click(ClientRun run, RaylibHost window, XTestPointer pointer, Vector2 layout)
    {
        var (x, y) = window.WindowPosition;
        pointer.Click(x + (int)layout.X, y + Screen.Height - 1 - (int)layout.Y);
        Frames(run, 3);
    }

    private Picture Shot(RaylibHost window, string name)
    {
        string path = Path.Combine(m_Dir, name);
        window.SaveScreenshot(path);
        return new Picture(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue));
    }

    /// <summary>The card table over a strip of the login panel (layout y from <paramref name="upper"/> down to
    /// <paramref name="lower"/>: its buttons, answers and chat line with emoji and a link), one under the other.</summary>
    private static void SavePicture(string path, string table, string login, float upper, float lower)
    {
        var top = ImageResult.FromMemory(File.ReadAllBytes(table), ColorComponents.RedGreenBlue);
        var bottom = ImageResult.FromMemory(File.ReadAllBytes(login), ColorComponents.RedGreenBlue);
        int stripTop = Math.Clamp(bottom.Height - (int)upper, 0, bottom.Height - 1);
        int stripHeight = Math.Clamp((int)(upper - lower), 1, bottom.Height - stripTop);
        var pixels = new byte[top.Width * (top.Height + stripHeight) * 3];
        Array.Copy(top.Data, pixels, top.Data.Length);
        Array.Copy(bottom.Data, stripTop * bottom.Width * 3, pixels, top.Data.Length, stripHeight * bottom.Width * 3);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var file = File.Create(path);
        new StbImageWriteSharp.ImageWriter().WritePng(pixels, top.Width, top.Height + stripHeight, StbImageWriteSharp.ColorComponents.RedGreenBlue, file);
    }

    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) <= 30;

    private static void AssertNear((int R, int G, int B) expected, (int R, int G, int B) actual, string what) =>
        Assert.True(Near(expected, actual), $"{what}: expected about {expected}, the window shows {actual}");

    /// <summary>A screenshot read at layout points (y up).</summary>
    private sealed class Picture(ImageResult png)
    {
        public (int R, int G, int B) At(float x, float y)
        {
            int i = ((png.Height - 1 - (int)y) * png.Width + (int)x) * 3;
            return (png.Data[i], png.Data[i + 1], png.Data[i + 2]);
        }
    }
}
