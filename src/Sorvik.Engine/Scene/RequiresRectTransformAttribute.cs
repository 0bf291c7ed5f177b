// Marks a component type (UI) whose scene object must carry a rect transform; adding it converts the transform.
namespace Sorvik.Engine;

[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class RequiresRectTransformAttribute : Attribute
{
}
