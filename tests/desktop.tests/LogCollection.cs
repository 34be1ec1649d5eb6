using vantor.platform.desktop;
using vantor.platform.desktop.fonts;

namespace vantor.tests.desktop;

/// <summary>Tests that swap the backend's log sink run one at a time.</summary>
[CollectionDefinition("desktop log", DisableParallelization = true)]
public sealed class LogCollection;
