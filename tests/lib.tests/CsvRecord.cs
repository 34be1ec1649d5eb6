/*
 * Gives the CSV tests a row mixing numbers, text, a flag and an enum.
 */
using System.Globalization;
using System.Text;
using vantor;
using vantor.platform.runtime;

namespace vantor.tests.lib;

public class CsvRecord
{
    public int id;
    public float ratio;
    public double weight;
    public string name = "";
    public bool active;
    public Shade shade;
}
