/*
 * Raises the thread pool's minimum once, when the runtime initialises this module, before its test
 * code runs.
 */
using System.Runtime.CompilerServices;
using vantor.tests.support;

namespace vantor.tests.services;

internal static class TestStartup
{
#pragma warning disable CA2255 // the test assembly sets up its own process
    [ModuleInitializer]
    internal static void Start() => ThreadPoolWarmth.Ensure();
#pragma warning restore CA2255
}
