/*
 * Holds the protocol version as a constant, compiled into assemblies that use it.
 */
namespace vantor.services.protocol;
public static class ProtocolVersion { public const int Current = 1; }
