/*
 * Passes whenever the project builds and the runner starts.
 */
namespace vantor.tests.lib;

public class SmokeTests
{
    [Fact]
    public void Builds() => Assert.True(true);
}
