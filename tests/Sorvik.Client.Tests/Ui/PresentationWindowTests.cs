// The presentation components on the window host under the X server: sound played through the real audio device
// (the null device scripts/test configures), the frame-rate label the root adds with the logger switch on, and the
// mirror's reflection shown on screen, read back from the picture's pixels.
using System.Numerics;
using Sorvik.Client.Tests.Launch2;
using Sorvik.Engine;
using StbImageSharp;
using Tessaril;

namespace Sorvik.Client.Tests.Ui;

/// <summary>
/// Runs sound, frame-rate label and mirror on a real hidden window, and skips when there is no
/// display. The sound test feeds generated WAV tones through the stub loader and asks the sources
/// whether they are audible. The two picture tests take a screenshot before and after the effect,
/// and count pixels of a known colour in a region, so the first picture proves that the colour
/// comes from the effect. Coordinates are in screen pixels from the bottom left, and waits use real
/// time because the window host runs on it.
/// </summary>
public sealed class PresentationWindowTests
{
    private const int Height = 900;
    private const string NoDisplay = "no X server: DISPLAY is not set (scripts/test runs the suite under xvfb-run)";

    /// <summary>A WAV file of a sine tone: 16-bit mono at 22050 Hz.</summary>
    private static byte[] Tone(double seconds, double hertz = 440)
    {
        const int rate = 22050;
        int samples = (int)(rate * seconds);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size counts what follows it: 36 header bytes plus two bytes per sample. A 2 s
        // tone has 44100 samples, so 88200 data bytes and a RIFF size of 88236.
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        // The fields in order: chunk size 16, format 1 (PCM), one channel, sample rate, bytes per
        // second, two bytes per frame, 16 bits per sample. A change to the sample width or channel
        // count must be carried into all of the dependent ones and the sizes.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        // A peak of 8000 stays well inside the range of a short, so the cast cannot overflow.
        for (int i = 0; i < samples; i++) w.Write((short)(Math.Sin(2 * Math.PI * hertz * i / rate) * 8000));
        w.Flush();
        return ms.ToArray();
    }

    private static RaylibHost Window(string dataRoot) =>
        new(new HostOptions { DataRoot = Path.Combine(dataRoot, "data"), ContentRoot = Path.Combine(dataRoot, "content"), HiddenWindow = true });

    private static string TempRoot() => Path.Combine(Path.GetTempPath(), "sorvik-uiwin-" + Guid.NewGuid().ToString("N"));

    private static (int R, int G, int B) Pixel(ImageResult png, float x, float y)
    {
        // Picture rows run from the top while y counts from the bottom, so y = 0 reads row 899.
        // Each pixel takes three bytes, matching the RedGreenBlue format Shot asks for.
        int i = ((Height - 1 - (int)y) * png.Width + (int)x) * 3;
        return (png.Data[i], png.Data[i + 1], png.Data[i + 2]);
    }

    private static ImageResult Shot(RaylibHost host, string root, string name)
    {
        var path = Path.Combine(root, name + ".png");
        host.SaveScreenshot(path);
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
    }

    private static bool Near((int R, int G, int B) p, (int R, int G, int B) c, int tolerance = 12) =>
        Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance;

    private static int CountNear(ImageResult png, Rect r, (int R, int G, int B) colour, int tolerance = 12)
    {
        int n = 0;
        // The upper bounds are exclusive, so a rectangle reaching the screen's edge, such as YMax
        // = 900, does not read past the picture.
        for (int y = (int)r.YMin; y < (int)r.YMax; y++)
        {
            for (int x = (int)r.XMin; x < (int)r.XMax; x++)
                if (Near(Pixel(png, x, y), colour, tolerance)) n++;
        }

        return n;
    }

    [SkippableFact]
    public void Music_and_effects_play_on_the_audio_device_a_paused_background_stays_silent_and_reaped_effects_free_their_streams()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), NoDisplay);
        var root = TempRoot();
        try
        {
            // Declared inside the try block, so the window is disposed before the finally block
            // deletes the folder.
            using var host = Window(root);
            var reset = new SceneObject("ReLoginReset");
            var sound = reset.AddComponent<StubSoundManager>();
            sound.LaunchInitialize();
            host.RunFrame();
            sound.PlayBgWithSoundName("Bgm", null, 0.8f);
            // The tone lasts 2 s but the clip declares 60, so the background does not count as
            // played out during the test.
            sound.Loads.Deliver("Bgm", new AudioClip("Bgm", Tone(2), "wav", 60));
            host.RunFrame();
            var bg = sound.m_BgAdSource!;
            // The skip has to wait until here, since whether a device is ready shows only once a
            // sound has been started and a frame has run.
            Skip.IfNot(bg.IsAudible,
                "no audio device is ready: sounds are silent (scripts/test points ALSA_CONFIG_PATH at a null-device configuration)");

            // Two first plays of one name: both sound on the device. Their clips say they last 0.05 s, so the stand-in
            // loader's clips are played out a few frames later.
            sound.PlayEffect("Tap01", 1f, true);
            sound.PlayEffect("Tap01", 1f, true);
            sound.Loads.Deliver("Tap01", new AudioClip("Tap01", Tone(0.5, 880), "wav", 0.05f));
            sound.Loads.Deliver("Tap01", new AudioClip("Tap01", Tone(0.5, 880), "wav", 0.05f));
            // Effects and background share one object, so the effects are the sources that are not
            // bg. Two must exist, as a second play does not cut off or reuse the first.
            var effects = reset.GetComponents<AudioSource>().Where(s => !ReferenceEquals(s, bg)).ToList();
            Assert.Equal(2, effects.Count);
            Assert.All(effects, e => Assert.True(e.IsAudible));

            // "Music off" while the dip runs: the background stays silent after the dip.
            sound.pauseBackgroundMusic();
            // 0.2 s of real time is well beyond the 0.05 s the effect clips declare, so they are
            // played out when Check runs.
            double end = Time.realtimeSinceStartup + 0.2;
            while (Time.realtimeSinceStartup < end) host.RunFrame();
            Assert.True(bg.IsPaused);
            Assert.False(bg.IsAudible);

            // Check picks the finished effects, and the frame after it lets their destruction take
            // effect; the background source must be the one left, although it is paused.
            sound.Check();
            host.RunFrame();
            Assert.All(effects, e => Assert.True(e.IsDestroyed));
            Assert.Empty(sound.mEffectList!);
            Assert.Equal([bg], reset.GetComponents<AudioSource>());

            sound.resumeBackgroundMusic();
            host.RunFrame();
            Assert.True(bg.IsAudible);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void With_the_logger_switch_on_the_root_shows_the_green_frame_rate_at_the_top_left()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), NoDisplay);
        using var t = new Launch2Host(window: true);
        var window = (RaylibHost)t.Host;
        var before = Shot(window, t.DataRoot, "before");
        var corner = new Rect(0, Height - 200, 200, 200);   // from the bottom left: the top-left 200 x 200
        Assert.Equal(0, CountNear(before, corner, (0, 255, 0)));

        // The switch must be on before the managers are created, because that call is what adds
        // ShowFPS to the root.
        AppConst.IsShowLogger = true;
        t.Root.CreateManagerComponet();
        var fps = t.Root.SceneObject.GetComponent<ShowFPS>();
        Assert.NotNull(fps);
        Assert.Same(fps, ShowFPS.Instance);
        double end = Time.realtimeSinceStartup + 0.7;
        while (Time.realtimeSinceStartup < end) t.Host.RunFrame();   // the first half-second window closes
        Assert.StartsWith("FPS:", fps!.Label!.Value, StringComparison.Ordinal);
        // The prefix alone would also accept a zero rate; this demands that a measured value has
        // been written.
        Assert.NotEqual("FPS:0.00", fps.Label.Value);

        var shot = Shot(window, t.DataRoot, "fps");
        int green = CountNear(shot, corner, (0, 255, 0));
        // At least 30 pixels prove that text was drawn; at most 40000 / 4 = 10000 rule out a
        // filled area.
        Assert.InRange(green, 30, 200 * 200 / 4);
        // Only there: the text's first line, nowhere else on the screen.
        Assert.Equal(0, CountNear(shot, new Rect(0, 0, 1600, Height - 200), (0, 255, 0)));
        Assert.Equal(0, CountNear(shot, new Rect(200, Height - 200, 1400, 200), (0, 255, 0)));
        var label = fps.Label.RectTransform!.GetWorldRect();
        // With y counted upwards, the top-left corner is XMin = 0 and YMax = 900.
        Assert.Equal((0f, (float)Height), (label.XMin, label.YMax));
    }

    [SkippableFact]
    public void The_mirror_renders_what_its_camera_sees_into_the_texture_its_material_shows()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), NoDisplay);
        var root = TempRoot();
        try
        {
            using var host = Window(root);
            var viewer = new SceneObject("Viewer").AddComponent<Camera>();
            viewer.Orthographic = false;
            viewer.Depth = 10;
            viewer.ClearFlags = CameraClearFlags.SolidColor;
            viewer.BackgroundColor = new ColorF(0, 0, 0.8f, 1);
            viewer.Transform.Position = new Vector3(0, 5, -10);
            // The viewer draws into its own small texture, so nothing it renders can reach the
            // screen and be mistaken for the reflection.
            viewer.TargetTexture = new RenderTexture(64, 64);

            var mirrorRoot = new SceneObject("Mirror");
            mirrorRoot.AddComponent<MirrorScript>().NormalIsForward = false;
            var surfaceObject = new SceneObject("Surface", mirrorRoot);
            surfaceObject.AddComponent<Renderer>().SharedMaterial = new Material(Shader.Find("Unlit/Texture")!);
            surfaceObject.AddComponent<MirrorReflectionScript>();
            var camObject = new SceneObject("MirrorCamera", mirrorRoot);
            var mirrorCam = camObject.AddComponent<Camera>();
            mirrorCam.Depth = -10;
            var mirror = camObject.AddComponent<MirrorCameraScript>();
            mirror.MirrorObject = surfaceObject;

            // What the mirror camera sees: a red panel over the top-left quarter of its view.
            var seen = new SceneObject("Seen", asRect: true);
            var seenCanvas = seen.AddComponent<Canvas>();
            seenCanvas.RenderMode = RenderMode.ScreenSpaceCamera;
            seenCanvas.WorldCamera = mirrorCam;
            // The panel is placed by its centre: 400 x 225 around (200, 787.5) covers x 0..400 and
            // y 675..900 of the 1600 x 900 view.
            var panel = UiCanvas.Add(seen, "Panel", new Vector2(200, Height - 112.5f), new Vector2(400, 225));
            panel.GetComponent<Image>()!.Color = new ColorF(0.9f, 0.1f, 0.1f, 1);

            // The material's texture shown on screen in the bottom-right quarter.
            var shown = UiCanvas.Create();
            shown.GetComponent<Canvas>()!.SortingOrder = 100;
            var screen = new SceneObject("Reflection", shown, asRect: true);
            var rt = screen.RectTransform!;
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.SizeDelta = new Vector2(800, 450);
            // Anchored to the bottom-left corner, 800 x 450 around (1200, 225) fills x 800..1600
            // and y 0..450, clear of the panel's own place on screen.
            rt.AnchoredPosition = new Vector2(1200, 225);
            var image = screen.AddComponent<RawImage>();
            // A frame has to run before the mirror's material and texture are read below.
            host.RunFrame();
            Assert.NotNull(mirror.mirrorMaterial);
            image.Texture = mirror.mirrorMaterial!.GetTexture("_MainTex");
            Assert.Same(mirror.reflectionTexture, image.Texture);

            var empty = Shot(host, root, "empty");
            var quarter = new Rect(800, 0, 800, 450);
            // The reflection is shown at half size, so the panel is expected at x 800..1000 and
            // about y 338..450. Ten pixels off each side keep blurred edges out, leaving 180 x 92.
            var reflectedPanel = new Rect(800 + 10, 450 - 112 + 10, 200 - 20, 112 - 20);
            // Frames have run by now, yet no red may show: the reflection is filled only when a
            // camera renders the surface.
            Assert.Equal(0, CountNear(empty, reflectedPanel, (230, 26, 26), 30));

            viewer.Render();   // the viewer renders the surface: the mirror camera renders into its texture
            host.RunFrame();
            var shot = Shot(host, root, "mirror");
            // The panel colour (0.9, 0.1, 0.1) times 255 gives about (230, 26, 26). More than 90%
            // of the 16560 pixels must match, that is over 14904.
            int red = CountNear(shot, reflectedPanel, (230, 26, 26), 30);
            Assert.True(red > reflectedPanel.Width * reflectedPanel.Height * 0.9, $"{red} red pixels where the panel is reflected");
            // The rest of the reflection is the viewer's clear colour, copied to the mirror camera.
            var clear = Pixel(shot, quarter.XMin + 600, quarter.YMin + 100);
            // The sample at (1400, 100) lies far from the panel; 0.8 × 255 = 204 is the viewer's
            // blue.
            Assert.True(Near(clear, (0, 0, 204), 30), $"clear colour in the reflection: {clear}");
        }
        finally
        {
            // An IOException here is dropped so that a folder that is locked or was not created
            // cannot hide the test's own result.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
