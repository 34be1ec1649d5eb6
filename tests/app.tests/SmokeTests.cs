/*
 * Passes whenever the test project compiles and can be loaded.
 */
namespace vantor.tests.app;

public class SmokeTests
{
    [Fact]
    public void Builds() => Assert.True(true);
}
