// Source generator of the script-facing class registrations (filled in by the binding layer).
namespace Sorvik.Lua.Generator
{
    internal static class Placeholder { }
}
