/*
 * Passes as soon as the test assembly compiles and loads.
 */
namespace vantor.tests.services;

public class SmokeTests
{
    [Fact]
    public void Builds() => Assert.True(true);
}
