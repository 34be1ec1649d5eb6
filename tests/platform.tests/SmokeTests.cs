/*
 * Passes whenever the test assembly builds and the runner loads it.
 */
namespace vantor.tests.platform;

public class SmokeTests
{
    [Fact]
    public void Builds() => Assert.True(true);
}
