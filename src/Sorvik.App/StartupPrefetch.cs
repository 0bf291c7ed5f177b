// Start-up work that needs neither the window nor the main thread, begun on a thread-pool thread before the window
// opens so the first frame finds it done: the UI's default font (a 5 MB collection read and cut down to its face).
using Sorvik.Engine;

namespace Sorvik.App;

internal static class StartupPrefetch
{
    /// <summary>
    /// Starts the prefetch and returns at once; whoever needs the font first and finds it still loading waits for it.
    /// A missing font file is left to the first frame, which logs it where the log recorder hears it.
    /// </summary>
    public static void Begin()
    {
        if (File.Exists(Font.DefaultFontPath)) _ = Task.Run(() => _ = Font.Default);
    }
}
