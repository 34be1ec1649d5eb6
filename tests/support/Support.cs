/*
 * Declares an empty static class without members or behaviour.
 */
namespace vantor.tests.support;
public static class TestPaths { }
