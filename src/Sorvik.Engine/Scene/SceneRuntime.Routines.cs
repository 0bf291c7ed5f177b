// Advancing routines: after Update each frame, and at the end of the frame for those waiting for it.
namespace Sorvik.Engine;

internal static partial class SceneRuntime
{
    public static void AddRoutine(Routine r) => s_Routines.Add(r);

    public static void AddEndOfFrame(Routine r) => s_EndOfFrame.Add(r);

    public static void RoutineFinished() => s_FinishedRoutines++;

    /// <summary>Passes over the routines in one frame at most: a chain of routines, each waiting on the next, longer
    /// than this goes on in the following frame.</summary>
    private const int MaxRoutinePasses = 16;

    public static void RunRoutines()
    {
        int finishedBefore = s_FinishedRoutines;
        int count = s_Routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = s_Routines[i];
            if (!r.IsDone) r.Poll();
        }
        // A routine that waits on another routine goes on in the frame that one ends, also when it was polled before
        // the other ended (a parent comes before the routines it starts): no frame is spent only to notice the end.
        // Waits of any other kind are not looked at again.
        for (int pass = 1; pass < MaxRoutinePasses && s_FinishedRoutines > finishedBefore; pass++)
        {
            finishedBefore = s_FinishedRoutines;
            count = s_Routines.Count;
            for (int i = 0; i < count; i++)
            {
                var r = s_Routines[i];
                if (!r.IsDone && r.WaitsOnEndedRoutine) r.Poll();
            }
        }
        if (s_FinishedRoutines > 0)
        {
            s_Routines.RemoveAll(static r => r.IsDone);
            s_FinishedRoutines = 0;
        }
    }

    public static void RunEndOfFrame()
    {
        if (s_EndOfFrame.Count == 0) return;
        var list = s_EndOfFrame.ToArray();
        s_EndOfFrame.Clear();
        foreach (var r in list)
            if (!r.IsDone) r.ResumeAtEndOfFrame();
    }
}
