// The fingers of the current frame, read once per frame from the engine's touches for every recognizer.
namespace Sorvik.Engine;

/// <summary>Fingers by touch id; a finger is down while its touch lasts (the ended phase counts as released).</summary>
public static class FingerInput
{
    /// <summary>
    /// Entries stay after release, so a later touch with the same id reuses its Finger object.
    /// </summary>
    private static readonly Dictionary<int, Finger> s_Fingers = new();
    private static readonly List<Finger> s_Pressed = new(), s_Released = new();
    /// <summary>
    /// -1 matches no frame yet, so the first read refreshes.
    /// </summary>
    private static long s_Frame = -1;

    public static IReadOnlyCollection<Finger> Fingers { get { Refresh(); return s_Fingers.Values; } }
    internal static IReadOnlyList<Finger> PressedThisFrame { get { Refresh(); return s_Pressed; } }
    internal static IReadOnlyList<Finger> ReleasedThisFrame { get { Refresh(); return s_Released; } }

    /// <summary>
    /// The down test runs when the result is enumerated, not when it is fetched; callers take a
    /// list to fix it. Ordering by id keeps finger order stable between frames.
    /// </summary>
    public static IEnumerable<Finger> Touching { get { Refresh(); return s_Fingers.Values.Where(f => f.IsDown).OrderBy(f => f.Index); } }

    private static void Refresh()
    {
        int frame = Time.frameCount;
        // The first reader in a frame does the work; later ones get the same lists, so recognizers
        // agree whatever order they run in.
        if (frame == s_Frame) return;
        s_Frame = frame;
        s_Pressed.Clear();
        s_Released.Clear();
        var seen = new HashSet<int>();
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            seen.Add(t.FingerId);
            if (!s_Fingers.TryGetValue(t.FingerId, out var f)) s_Fingers[t.FingerId] = f = new Finger(t.FingerId);
            // A finger that wasn't down has no valid previous position; using the current one
            // avoids a jump from where its last touch ended.
            f.PreviousPosition = f.IsDown ? f.Position : t.Position;
            f.Position = t.Position;
            bool down = t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
            // Only changes are recorded. A touch first seen already ended counts as neither
            // pressed nor released.
            if (down && !f.IsDown)
            {
                f.IsDown = true;
                f.StartPosition = t.Position;
                f.PreviousPosition = t.Position;
                f.StarTime = Time.unscaledTime;
                s_Pressed.Add(f);
            }
            else if (!down && f.IsDown)
            {
                f.IsDown = false;
                s_Released.Add(f);
            }
        }
        // A touch that disappears without an ended phase is released here, at its last known
        // position; otherwise its finger would stay down.
        foreach (var f in s_Fingers.Values)
        {
            if (f.IsDown && !seen.Contains(f.Index))
            {
                f.IsDown = false;
                s_Released.Add(f);
            }
        }
    }

    internal static void Reset()
    {
        s_Fingers.Clear();
        s_Pressed.Clear();
        s_Released.Clear();
        s_Frame = -1;
    }
}
