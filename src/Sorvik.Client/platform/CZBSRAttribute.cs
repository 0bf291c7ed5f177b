// Marker of methods the native layer or a button calls by name; it carries no data and nothing reads it at run time.
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class CZBSRAttribute : Attribute
{
}
