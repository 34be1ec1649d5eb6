/*
 * Declares one empty static class, with no state or behaviour.
 */
namespace vantor.platform.desktop;
internal static class Placeholder { }
