// An operation sent by a screen to the game model.
namespace VexilProject;

public class OperationMsg
{
    public OpertionType operaType;
    public OperationState result = OperationState.Select;
}
