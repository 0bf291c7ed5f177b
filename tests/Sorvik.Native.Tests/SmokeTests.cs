// Placeholder so the project builds and runs until real tests arrive.
namespace Sorvik.Native.Tests;

public class SmokeTests
{
    [Fact]
    public void ProjectLoads() => Assert.True(true);
}
