/*
 * Chooses, per axis, what ContentSizeFitter writes: nothing, minimum or preferred size.
 */
namespace vantor.platform.ui;

public enum FitMode { Unconstrained, MinSize, PreferredSize }
