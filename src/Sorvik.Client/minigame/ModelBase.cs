// Empty base of the mini game's models.
namespace VexilProject;

public class ModelBase
{
}
