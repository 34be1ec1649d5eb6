/*
 * Two-value enum in which `Light` is 0 and so the default.
 */
using System.Globalization;
using System.Text;
using vantor;
using vantor.platform.runtime;

namespace vantor.tests.lib;

public enum Shade { Light, Dark }
