/*
 * Passes once the test project compiles and the runner loads it.
 */
namespace Baize.Engine.Tests;

public class SmokeTests
{
    [Fact]
    public void SolutionBuilds() => Assert.True(true);
}
