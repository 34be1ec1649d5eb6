/*
 * Holds plain values with no logic; `Level` and `level` are separate members with separate
 * storage.
 */
using System.Globalization;
using System.Text;
using vantor;
using vantor.platform.runtime;

namespace vantor.tests.lib;

public class Person
{
    public string? fullName;
    public int age;
    public int Level { get; set; }
    public int level;
    public string Computed => "x";
}
