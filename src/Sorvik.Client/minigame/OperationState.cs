// Outcome of a card click: a card turned up, a wrong pair or a right pair.
namespace VexilProject;

public enum OperationState
{
    Select = 0,
    Fail = 1,
    Succeed = 2,
}
