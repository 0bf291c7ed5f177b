// The mini game's screens, one value per entry of the screen table.
namespace VexilProject;

public enum ViewType
{
    EnterGame = 1,
    MainView = 2,
    SettleView = 3,
    RechargeView = 4,
    RechargeSucceed = 5,
    PopBox = 6,
    Title = 7,
}
