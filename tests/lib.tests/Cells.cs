/*
 * Holds one row of three text columns, which start as null.
 */
using System.Globalization;
using System.Text;
using vantor;
using vantor.platform.runtime;

namespace vantor.tests.lib;

public class Cells
{
    public string? a, b, c;
}
