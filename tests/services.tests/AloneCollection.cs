using vantor.protocol;

namespace vantor.tests.services;

/// <summary>A thousand connections at once: alone, so that other tests' time-outs do not feel it.</summary>
[CollectionDefinition("alone", DisableParallelization = true)]
public sealed class AloneCollection;
