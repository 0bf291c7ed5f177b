// The mini game's display layers under the launch canvas; later values draw over earlier ones.
namespace VexilProject;

public enum LayoutType
{
    /// <summary>Parking place of closed screens (inactive).</summary>
    Close = 1,
    Normal = 2,
    Pop = 3,
    Warn = 4,
}
