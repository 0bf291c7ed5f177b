// Platform facades: time over the manual clock, screen requests on the desktop, device information, URLs.
namespace Sorvik.Engine.Tests;

/// <summary>
/// The facades are static and get their state from the running host, so each test starts a host of
/// its own to keep values such as time scale and opened addresses from carrying over.
/// </summary>
public class PlatformTests : IDisposable
{
    private readonly TestHost m_T = new();

    public void Dispose() => m_T.Dispose();

    [Fact]
    public void TimeFollowsTheManualClockAndTheWallClockRunsWithIt()
    {
        var clock = m_T.Host.Clock;
        clock.SetWallClock(new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc));
        clock.FrameDelta = 0.5;
        // Four frames of 0.5 s give 2 s of game time, and the wall clock moves from 12:00:00 to
        // 12:00:02 without real time playing a part.
        m_T.Host.RunFrames(4);
        Assert.Equal(2f, Time.time);
        Assert.Equal(0.5f, Time.deltaTime);
        Assert.Equal(4, Time.frameCount);
        Assert.Equal(new DateTime(2024, 5, 1, 12, 0, 2, DateTimeKind.Utc), Time.UtcNow);
        // A zero scale stops time and deltaTime but not the unscaled clock: 2 + 10 from Advance +
        // 0.5 for the frame = 12.5 s. The wall clock follows the unscaled value and reaches
        // 12:00:12.5.
        Time.timeScale = 0;
        clock.Advance(10);
        m_T.Host.RunFrame();
        Assert.Equal(2f, Time.time);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(12.5f, Time.unscaledTime);
        Assert.Equal(new DateTime(2024, 5, 1, 12, 0, 12, 500, DateTimeKind.Utc), Time.UtcNow);
    }

    [Fact]
    public void FullScreenAndResolutionRequestsAreIgnoredAndLoggedOnce()
    {
        Screen.FullScreen = true;
        // The request is repeated, and the resolution is asked for with two different sizes, to
        // show that the log gets one line per kind of request and not one per call. The canvas
        // stays at 1600 x 900.
        Screen.FullScreen = true;
        Screen.SetResolution(1920, 1080, true);
        Screen.SetResolution(1280, 720, false);
        Assert.False(Screen.FullScreen);
        Assert.Equal((1600, 900), (Screen.Width, Screen.Height));
        Assert.Equal(1, m_T.Log.Count(l => l.Message.Contains("Full screen")));
        Assert.Equal(1, m_T.Log.Count(l => l.Message.Contains("Resolution")));
    }

    [Fact]
    public void DeviceInformationIsStableAndPlausible()
    {
        string id = SystemInfo.DeviceUniqueIdentifier;
        // The identifier must be 40 lower-case hexadecimal digits and must read the same a second
        // time.
        Assert.Matches("^[0-9a-f]{40}$", id);
        Assert.Equal(id, SystemInfo.DeviceUniqueIdentifier);
        Assert.True(SystemInfo.SystemMemorySize > 0);
        Assert.True(SystemInfo.ProcessorCount > 0);
        Assert.False(string.IsNullOrEmpty(SystemInfo.OperatingSystem));
        Assert.Equal("headless", SystemInfo.GraphicsDeviceName);
        // The application reports a mobile platform even though the host runs headless, so code
        // that branches on the platform takes its mobile path here.
        Assert.Equal(RuntimePlatform.Android, Application.Platform);
        Assert.True(Application.IsMobilePlatform);
        Assert.Equal("1.0.0", Application.Version);
    }

    [Fact]
    public void OpenUrlIsRecordedNotOpened()
    {
        Application.OpenURL("https://example.invalid/page");
        // The comparison covers the whole list, so addresses recorded under an earlier host must
        // not remain in it.
        Assert.Equal(new[] { "https://example.invalid/page" }, Application.OpenedUrls);
    }

    [Fact]
    public void A_quit_guard_answering_false_keeps_the_application_running()
    {
        bool allow = false;
        // The guard reads the captured variable when it is called, and it is asked again on each
        // Quit. A refusal leaves no request pending; once it answers true, QuitRequested is set
        // without a frame having to run.
        Application.WantsToQuit += () => allow;
        Application.Quit();
        Assert.False(m_T.Host.QuitRequested);
        allow = true;
        Application.Quit();
        Assert.True(m_T.Host.QuitRequested);
    }

    /// <summary>
    /// The language is recognised with or without an encoding suffix, so "zh_CN.UTF-8" and "en_US"
    /// both work. A code that is not known gives "Unknown" instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", "Chinese")]
    [InlineData("en_US", "English")]
    [InlineData("ja_JP.eucJP", "Japanese")]
    [InlineData("C", "Unknown")]
    [InlineData("", "Unknown")]
    [InlineData("xx_YY", "Unknown")]
    public void The_system_language_is_named_from_the_locale(string locale, string name)
        => Assert.Equal(name, Application.SystemLanguageOf(locale));
}
