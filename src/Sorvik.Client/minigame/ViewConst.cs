// The table of the mini game's screens: template and layer of every ViewType.
namespace VexilProject;

/// <summary>
/// Tells ViewManager.OpenView which template to load when a screen is first created, and which
/// layer to move it to at every opening.
/// </summary>
public static class ViewConst
{
    private const string Folder = "SmallProject";

    /// <summary>
    /// An entry without a LayoutType gets Normal from ViewConfig. OpenView indexes the table
    /// directly, so a ViewType must have an entry here before it is opened.
    /// </summary>
    public static readonly Dictionary<ViewType, ViewConfig> panelConfig = new()
    {
        [ViewType.EnterGame] = new ViewConfig { path = Folder, name = "StartWindow" },
        [ViewType.MainView] = new ViewConfig { path = Folder, name = "MainView" },
        [ViewType.SettleView] = new ViewConfig { path = Folder, name = "SettleView" },
        [ViewType.RechargeView] = new ViewConfig { path = Folder, name = "RechargeView" },
        [ViewType.RechargeSucceed] = new ViewConfig { path = Folder, name = "RechargeSucceed" },
        [ViewType.PopBox] = new ViewConfig { LayoutType = LayoutType.Pop, path = Folder, name = "PopBox" },
        [ViewType.Title] = new ViewConfig { LayoutType = LayoutType.Pop, path = Folder, name = "game2_hengfu" },
    };
}
