// One step of a launch queue: its routine, its step number and the language id of its description.
using System.Collections;

public partial class ProjectManager
{
    /// <summary>A value record; <see cref="descLangID"/> 0 means the step has no description.</summary>
    public struct LaunchStepInfo
    {
        public IEnumerator? func;
        public int step;
        public int descLangID;

        public LaunchStepInfo(IEnumerator? func, int step, int descLangID)
        {
            this.func = func;
            this.step = step;
            this.descLangID = descLangID;
        }
    }
}
