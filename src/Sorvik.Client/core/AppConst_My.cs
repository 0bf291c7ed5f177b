// The per-build hook in which a build may overwrite configuration defaults.
namespace Tessaril;

public static class AppConst_My
{
    /// <summary>Called first thing by every root object at its creation; this build changes nothing.</summary>
    public static void SetMyAppConst()
    {
    }
}
