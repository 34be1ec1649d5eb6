/*
 * Passes whenever this test project builds, loads and gets run.
 */
namespace vantor.tests.desktop;

public class SmokeTests
{
    [Fact]
    public void Builds() => Assert.True(true);
}
