// Lets an element ask layout groups to leave it out.
namespace Sorvik.Engine;

public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}
