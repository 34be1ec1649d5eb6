/*
 * Passes once the test project compiles and its runner starts.
 */
namespace vantor.tests.game;

public class SmokeTests
{
    [Fact]
    public void Builds() => Assert.True(true);
}
