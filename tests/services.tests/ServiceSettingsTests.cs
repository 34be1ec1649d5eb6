/*
 * Checks that the declared list of settings, the options class, the settings file and the command
 * line agree with each other. Reflection over ServiceOptions supplies the expected paths and
 * default values, so a new option without a declaration makes a test fail. The remaining tests
 * feed values through configuration or arguments and compare the bound options or the error text.
 */
using System.Reflection;
using Microsoft.Extensions.Configuration;
using vantor.services;

namespace vantor.tests.services;

public class ServiceSettingsTests
{
    /// <summary>
    /// Walks the writable public properties and yields paths such as "Limits:MaxFrameBytes". Value
    /// types, strings and string lists end a path; any other type is entered with its name and a
    /// colon as prefix. A new option of another collection type would be entered too, unless it is
    /// added to the leaf test.
    /// </summary>
    private static IEnumerable<string> LeafPaths(Type type, string prefix)
    {
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite))
        {
            var path = prefix + p.Name;
            bool leaf = p.PropertyType.IsValueType || p.PropertyType == typeof(string) || p.PropertyType == typeof(List<string>);
            if (leaf) yield return path;
            else foreach (var inner in LeafPaths(p.PropertyType, path + ":")) yield return inner;
        }
    }

    [Fact]
    public void EveryWritableMemberOfTheOptionsIsDeclaredOnce()
    {
        var declared = ServiceSettings.All.Select(s => s.Path).ToList();
        // Configuration keys ignore case, so two paths that differ only in case count as
        // duplicates.
        Assert.Equal(declared.Count, declared.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        Assert.Equal(LeafPaths(typeof(ServiceOptions), "").Order(), declared.Order());
    }

    /// <summary>A valid value other than the default, as configuration writes it.</summary>
    private static string Other(ServiceSetting s, ServiceOptions defaults)
    {
        // Follows the path from the root: for "Timing:DrainSeconds" it reads Timing first and then
        // DrainSeconds from that object.
        var value = typeof(ServiceOptions).GetProperty(s.Path.Split(':')[0])!.GetValue(defaults);
        foreach (var part in s.Path.Split(':').Skip(1)) value = value!.GetType().GetProperty(part)!.GetValue(value);
        // The result must differ from the default and still be valid: numbers go up by one, a bool
        // flips, an enum takes its first other name. Strings and lists fall to the last arm.
        return value switch
        {
            int i => (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
            double d => (d + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
            bool b => (!b).ToString(),
            Enum e => Enum.GetNames(e.GetType()).First(n => n != e.ToString()),
            _ => "other-" + s.Path.Replace(':', '-'),
        };
    }

    [Fact]
    public void EachDeclaredSettingTakesItsOwnValueFromConfigurationAndTheOthersKeepTheirDefaults()
    {
        var defaults = new ServiceOptions();
        foreach (var s in ServiceSettings.All)
        {
            var value = Other(s, defaults);
            var config = new ConfigurationBuilder().AddInMemoryCollection([new(s.Key, value)]).Build();
            var bound = ServiceSettings.Bind(config);
            Assert.Equal(value, s.Show(bound));
            // Catches a setting that is bound to, or shown from, another setting's property.
            foreach (var other in ServiceSettings.All.Where(o => o != s)) Assert.Equal(other.Show(defaults), other.Show(bound));
        }
    }

    [Fact]
    public void TheSettingsFileHoldsTheDeclaredDefaults()
    {
        // With no arguments, the values that differ from the code can come from the settings file,
        // and the message then names the key and both values.
        var read = ServiceCommandLine.ReadOptions([]);
        var defaults = new ServiceOptions();
        Assert.All(ServiceSettings.All, s => Assert.True(s.Show(read) == s.Show(defaults), $"{s.Key}: the file says {s.Show(read)}, the code {s.Show(defaults)}"));
    }

    [Fact]
    public void SwitchesAndPathsSetTheirSettingsInAnyCaseAndAListReplacesTheDefaultOne()
    {
        // Mixes short switches with full paths, "=" with a separate value, and upper with lower
        // case. The two indexed entries must yield exactly "a" and "b", with no default entry left
        // over.
        var o = ServiceCommandLine.ReadOptions(["--PORT", "7001", "--drain-time=2.5", "--silo-port", "0", "--Services:Limits:MaxFrameBytes=1000",
            "--services:roomappids:0", "a", "--Services:RoomAppIds:1=b", "--clustering", "redis", "--redis", "127.0.0.1:1"]);
        Assert.Equal(7001, o.Port);
        Assert.Equal(2.5, o.Timing.DrainSeconds);
        Assert.Equal(1000, o.Limits.MaxFrameBytes);
        Assert.Equal(["a", "b"], o.RoomAppIds);
        Assert.Equal(ClusteringMode.Redis, o.Clustering.Mode);
        Assert.Equal("127.0.0.1:1", o.Clustering.RedisConnectionString);
    }

    /// <summary>
    /// Text that cannot be parsed is reported under the configuration key, a parsed value out of
    /// range under the short switch: "abc" names Services:Port, -1 names --port. A following
    /// "--listen" is not taken as the value of --port, whereas "-1" is.
    /// </summary>
    [Theory]
    [InlineData("--port abc", "Services:Port must be a whole number (got \"abc\")")]
    [InlineData("--port -1", "--port must be 0 to 65535 (got -1)")]
    [InlineData("--port", "option --port needs a value")]
    [InlineData("--port --listen 1.2.3.4", "option --port needs a value")]
    [InlineData("--clustering Carrier", "Services:Clustering:Mode must be one of Localhost, Redis (got \"Carrier\")")]
    [InlineData("--Services:LogLevel=Loud", "Services:LogLevel must be one of Trace, Debug, Information, Warning, Error, Critical, None (got \"Loud\")")]
    [InlineData("--Services:Timing:DrainSeconds=-3", "--drain-time must be above 0 and at most 3600 seconds (got -3)")]
    [InlineData("--Services:Limits:MaxFrameBytes", "option --Services:Limits:MaxFrameBytes needs a value")]
    [InlineData("--Services:Limits:ExemptLoopback=maybe", "Services:Limits:ExemptLoopback must be true or false (got \"maybe\")")]
    [InlineData("--no-such 1", "unknown option --no-such (see --help)")]
    [InlineData("stray", "unexpected argument \"stray\"")]
    [InlineData("--", "unexpected argument \"--\"")]
    [InlineData("@args.txt", "unexpected argument \"@args.txt\"")]
    [InlineData("--listen nope", "--listen must be an IP address (got \"nope\")")]
    public void ABadCommandLineIsOneMessageNamingTheSwitchOrSetting(string args, string message)
    {
        // The arguments are split at each space, so a case cannot hold a value that contains one.
        var e = Assert.Throws<ServiceUsageException>(() => ServiceCommandLine.ReadOptions(args.Split(' ')));
        Assert.Equal(message, e.Message);
    }
}
