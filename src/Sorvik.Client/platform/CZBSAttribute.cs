// Marker of classes whose members the native layer or the scripts reach by name; no data, not read at run time.
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class CZBSAttribute : Attribute
{
}
