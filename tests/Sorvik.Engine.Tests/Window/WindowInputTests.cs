// The window host under an X server, clicked through the server's own pointer: quick clicks all count, the canvas drawn
// on top takes the click, and on a screen smaller than the window's size the window fits, resizes, and its canvases
// scale with the pointer mapped alike. Every check reads the screenshot's pixels.
using System.Numerics;

namespace Sorvik.Engine.Tests;

public class WindowInputTests
{
    private static readonly Color32 Red = new(220, 30, 30), Green = new(30, 200, 60), Blue = new(40, 80, 220), Grey = new(90, 90, 90);

    [SkippableFact]
    public void Clicks_whose_press_and_release_arrive_between_two_frames_each_count_once()
    {
        SkipWithoutDisplay();
        using var screen = new SmallXServer(1600, 900);
        using var run = new WindowRun();
        var canvas = Canvas("Panel", sortingOrder: 0);
        var counter = new ClickMarks();
        var button = Box(canvas, "Button", new Rect(100, 100, 400, 300), Grey, counter.Count);
        button.AddComponent<ClickMarksDrawer>().Marks = counter;
        run.Frames(3);
        using var pointer = new XTestPointer(screen.Display);
        for (int i = 0; i < 5; i++)
        {
            run.Click(pointer, new Vector2(300, 250));
            run.Frames(3);
        }
        var png = run.Screenshot();
        // One white mark per counted click, 40 px apart along the button's top edge.
        int marks = Enumerable.Range(0, 8).Count(i => Near(png.At(120 + i * 40, 380), Color32.White));
        Assert.Equal(5, marks);
    }

    [SkippableFact]
    public void The_canvas_drawn_on_top_takes_the_click_whatever_order_the_canvases_were_enabled_in()
    {
        SkipWithoutDisplay();
        using var screen = new SmallXServer(1600, 900);
        using var run = new WindowRun();
        // The kept canvas (as the launch canvas is) is enabled first, with its button deep in its tree; the scene canvas
        // loaded later has its button first. Both cover the same place.
        var kept = Canvas("Kept", sortingOrder: 0);
        SceneObject.DontDestroyOnLoad(kept);
        Box(kept, "Filler1", new Rect(0, 0, 10, 10), Grey, null);
        Box(kept, "Filler2", new Rect(20, 0, 10, 10), Grey, null);
        string? clicked = null;
        Box(kept, "KeptButton", new Rect(600, 300, 400, 300), Green, () => clicked = "kept");
        var later = Canvas("Later", sortingOrder: 0);
        Box(later, "LaterButton", new Rect(600, 300, 400, 300), Red, () => clicked = "later");
        run.Frames(3);
        using var pointer = new XTestPointer(screen.Display);
        run.SlowClick(pointer, new Vector2(800, 450));
        run.Frames(3);
        var png = run.Screenshot();
        var seen = png.At(800, 450);
        Assert.True(Near(seen, Green) || Near(seen, Red), $"neither button is drawn there: {seen}");
        Assert.Equal(Near(seen, Green) ? "kept" : "later", clicked);
        Assert.Equal("kept", clicked);   // the objects kept across loads are drawn over the loaded scenes

        // A higher sorting order comes first, for the picture and the click alike.
        later.GetComponent<Canvas>()!.SortingOrder = 5;
        run.SlowClick(pointer, new Vector2(800, 450));
        run.Frames(3);
        Assert.True(Near(run.Screenshot().At(800, 450), Red));
        Assert.Equal("later", clicked);
    }

    [SkippableFact]
    public void On_a_smaller_screen_the_window_fits_it_and_resizes_and_the_canvas_scales_its_picture_and_its_clicks()
    {
        SkipWithoutDisplay();
        using var screen = new SmallXServer(1366, 768);
        using var run = new WindowRun();
        Assert.Equal((1365, 768), (Screen.Width, Screen.Height));   // 1600 x 900 made smaller, its shape kept
        var canvas = Canvas("Scaled", sortingOrder: 0);
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1600, 900);
        scaler.MatchWidthOrHeight = 0.5f;
        int clicks = 0;
        // In reference units: right of x 1366 and above y 768, so only a scaled canvas shows it on this screen.
        Box(canvas, "Corner", new Rect(1400, 700, 150, 150), Blue, () => clicks++);
        run.Frames(3);
        using var pointer = new XTestPointer(screen.Display);
        foreach (var (width, height) in new[] { (1365, 768), (960, 540) })
        {
            if (width != Screen.Width) Raylib_cs.Raylib.SetWindowSize(width, height);
            run.Frames(5);
            Assert.Equal((width, height), (Screen.Width, Screen.Height));
            float s = width / 1600f;
            var centre = new Vector2(1475 * s, 775 * s);
            var png = run.Screenshot();
            Assert.Equal((width, height), (png.Width, png.Height));
            Assert.True(Near(png.At(centre.X, centre.Y), Blue), $"{width} x {height}: {png.At(centre.X, centre.Y)} at the corner box");
            Assert.False(Near(png.At(centre.X - 100 * s, centre.Y), Blue), $"{width} x {height}: the box is drawn too wide");
            int before = clicks;
            run.Click(pointer, centre);
            run.Frames(3);
            Assert.Equal(before + 1, clicks);
            run.Click(pointer, centre - new Vector2(100 * s, 0));
            run.Frames(3);
            Assert.Equal(before + 1, clicks);
        }
    }

    /// <summary>Each test gets an X server of its own, so no window left by another test lies over its window.</summary>
    private static void SkipWithoutDisplay()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no X server: DISPLAY is not set (scripts/test runs the suite under xvfb-run)");
        Skip.IfNot(SmallXServer.Available, "Xvfb is not installed");
    }

    /// <summary>A root canvas over the screen with its ray caster.</summary>
    private static SceneObject Canvas(string name, int sortingOrder)
    {
        var o = new SceneObject(name, null, asRect: true);
        o.AddComponent<Canvas>().SortingOrder = sortingOrder;
        o.AddComponent<GraphicRaycaster>();
        return o;
    }

    /// <summary>A coloured image at a layout rect (origin bottom left) of the canvas, a button when it has a click.</summary>
    private static SceneObject Box(SceneObject canvas, string name, Rect rect, Color32 colour, Action? onClick)
    {
        var o = new SceneObject(name, canvas, asRect: true);
        var rt = o.RectTransform!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(rect.Width, rect.Height);
        rt.AnchoredPosition = new Vector2(rect.X, rect.Y);
        o.AddComponent<Image>().Color = new ColorF(colour.R / 255f, colour.G / 255f, colour.B / 255f, 1);
        if (onClick is not null)
        {
            var b = o.AddComponent<Button>();
            b.Transition = SelectableTransition.None;
            b.OnClick.AddListener(onClick);
        }
        return o;
    }

    private static bool Near((byte R, byte G, byte B, byte A) p, Color32 c) =>
        Math.Abs(p.R - c.R) <= 12 && Math.Abs(p.G - c.G) <= 12 && Math.Abs(p.B - c.B) <= 12;

    private sealed class ClickMarks
    {
        public int Clicks;
        public void Count() => Clicks++;
    }

    /// <summary>Draws a white mark per click along the top of its rect.</summary>
    private sealed class ClickMarksDrawer : Component, ICanvasDrawable
    {
        public ClickMarks? Marks;

        public void Draw(IRenderer renderer, Canvas canvas)
        {
            var r = ((RectTransform)Transform).GetWorldRect();
            for (int i = 0; i < (Marks?.Clicks ?? 0); i++)
                renderer.DrawRect(Screen.ToDrawRect(new Rect(r.XMin + 10 + i * 40, r.YMax - 30, 20, 20)), Color32.White);
        }
    }

    /// <summary>The window host (shown, so the pointer reaches it) on a temporary data root, with the boot scene's
    /// camera only.</summary>
    private sealed class WindowRun : IDisposable
    {
        private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "sorvik-input-" + Guid.NewGuid().ToString("N"));
        public readonly RaylibHost Host;

        public WindowRun()
        {
            Host = new RaylibHost(new HostOptions { DataRoot = m_Dir });
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.BackgroundColor = new ColorF(0, 0, 0, 1);
            new SceneObject("EventSystem").AddComponent<EventSystem>();
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Host.RunFrame();
        }

        /// <summary>Clicks at a layout point of the window (origin bottom left).</summary>
        public void Click(XTestPointer pointer, Vector2 layout)
        {
            var (x, y) = Host.WindowPosition;
            pointer.Click(x + (int)layout.X, y + Screen.Height - 1 - (int)layout.Y);
        }

        /// <summary>Clicks at a layout point holding the button down over a few frames.</summary>
        public void SlowClick(XTestPointer pointer, Vector2 layout)
        {
            var (x, y) = Host.WindowPosition;
            pointer.MoveTo(x + (int)layout.X, y + Screen.Height - 1 - (int)layout.Y);
            Frames(2);
            pointer.Button(true);
            Frames(2);
            pointer.Button(false);
        }

        public Picture Screenshot()
        {
            string path = Path.Combine(m_Dir, "shot-" + Guid.NewGuid().ToString("N") + ".png");
            Host.SaveScreenshot(path);
            return new Picture(TestPng.Read(path));
        }

        public void Dispose()
        {
            Host.Dispose();
            if (Directory.Exists(m_Dir)) Directory.Delete(m_Dir, true);
        }
    }

    /// <summary>A screenshot read at layout points (y up).</summary>
    private sealed class Picture(TestPng png)
    {
        public int Width => png.Width;
        public int Height => png.Height;
        public (byte R, byte G, byte B, byte A) At(float x, float y) => png[(int)x, png.Height - 1 - (int)y];
    }
}
