// The mini game's one click gate: while it is closed every button wired through TembraExpand.AddLitsener ignores clicks.
namespace VexilProject;

public static class ButtonUtil
{
    public static bool IsCanClick = true;
}
