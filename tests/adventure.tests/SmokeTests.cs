/*
 * Passes as soon as the test project builds and loads.
 */
namespace vantor.tests.adventure;

public class SmokeTests
{
    [Fact]
    public void Builds() => Assert.True(true);
}
