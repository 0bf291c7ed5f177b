// Advancing routines: after Update each frame, and at the end of the frame for those waiting for it.
namespace Sorvik.Engine;

internal static partial class SceneRuntime
{
    public static void AddRoutine(Routine r) => s_Routines.Add(r);

    public static void AddEndOfFrame(Routine r) => s_EndOfFrame.Add(r);

    public static void RoutineFinished() => s_FinishedRoutines++;

    public static void RunRoutines()
    {
        int count = s_Routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = s_Routines[i];
            if (!r.IsDone) r.Poll();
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
