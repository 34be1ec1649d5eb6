namespace vantor.services;

/// <summary>A command line or setting the node cannot run with.</summary>
public class ServiceUsageException(string message) : Exception(message);
