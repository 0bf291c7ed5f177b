// State of one card on the table.
namespace VexilProject;

public enum CardState
{
    NotOpen = 1,
    Open = 2,
    Succeed = 3,
}
