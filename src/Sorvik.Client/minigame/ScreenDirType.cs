// Screen orientation the mini game asks for.
namespace VexilProject;

public enum ScreenDirType
{
    Landscape = 0,
    Portrait = 1,
}
