/*
 * Saves small objects with CsvUtil and loads them back, checking the exact layout, cell parsing,
 * header matching, warnings and errors. Reading cases mostly go through the Read helper, which
 * wraps a string in a StringReader, while cases about files work in a temporary directory that
 * Dispose removes. Tests that change the current culture save it first and restore it in a finally
 * block, so a failed assertion cannot leave it set for later code.
 */
using System.Globalization;
using System.Text;
using vantor;
using vantor.platform.runtime;

namespace vantor.tests.lib;

public sealed class CsvUtilTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test case, so a case gets its own directory and fixed names
    /// such as t.csv cannot collide.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("csv").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    private static List<T> Read<T>(string text, bool strict = true) where T : new()
        => CsvUtil.LoadObjects<T>(new StringReader(text), strict);

    /// <summary>
    /// German and French write a decimal comma, the same character that separates cells. The file
    /// therefore has to use a point under those cultures too; en-US is the control.
    /// </summary>
    [Theory]
    [InlineData("de-DE", ",")]
    [InlineData("fr-FR", ",")]
    [InlineData("en-US", ".")]
    public void TableRoundTripsThroughAFileInAnyCulture(string culture, string decimalPoint)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            // Guards the premise: without real culture data the separator would be a point in all
            // three cases, and the test would prove nothing.
            Assert.Equal(decimalPoint, CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator);
            // 0.1f and 1e-7 are compared exactly after loading, so the written digits must be
            // enough to restore the same value. The last row leaves shade at its default.
            var rows = new List<CsvRecord>
            {
                new() { id = 1, ratio = 1.5f, weight = 1234.25, name = "plain", active = true, shade = Shade.Dark },
                new() { id = -2, ratio = 0.1f, weight = 1e-7, name = "semi;colon", active = false, shade = Shade.Light },
                new() { id = 3, ratio = 3f, weight = 2, name = "com,ma", active = true },
            };
            var path = Path.Combine(_dir, "t.csv");
            CsvUtil.SaveObjects(rows, path);

            var text = File.ReadAllText(path);
            Assert.Contains("1.5", text);
            // A semicolon makes a cell quoted just as a comma does, although only the comma
            // separates cells here.
            Assert.Contains("\"semi;colon\"", text);
            Assert.Contains("\"com,ma\"", text);

            var back = CsvUtil.LoadObjects<CsvRecord>(path);
            Assert.Equal(rows.Count, back.Count);
            for (int n = 0; n < rows.Count; n++)
            {
                Assert.Equal(rows[n].id, back[n].id);
                Assert.Equal(rows[n].ratio, back[n].ratio);
                Assert.Equal(rows[n].weight, back[n].weight);
                Assert.Equal(rows[n].name, back[n].name);
                Assert.Equal(rows[n].active, back[n].active);
                Assert.Equal(rows[n].shade, back[n].shade);
            }
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void WrittenLayoutsAreExact()
    {
        var nl = Environment.NewLine;
        var w = new StringWriter();
        CsvUtil.SaveObjects(new[] { new Point { x = 1, y = 2 }, new Point { x = 3, y = 4 } }, w);
        Assert.Equal($"x,y{nl}1,2{nl}3,4", w.ToString());

        w = new StringWriter();
        // With no rows the header still ends in a line break, while the last data row above has
        // none after it.
        CsvUtil.SaveObjects(Array.Empty<Point>(), w);
        Assert.Equal($"x,y{nl}", w.ToString());

        w = new StringWriter();
        // SaveObject writes one name,value line per field instead of a header and a row, so the
        // empty c leaves nothing after its comma.
        CsvUtil.SaveObject(new Cells { a = "1", b = "x;y", c = "" }, w);
        Assert.Equal($"a,1{nl}b,\"x;y\"{nl}c,", w.ToString());
    }

    [Fact]
    public void FilesAreWrittenWithoutAndReadWithAByteOrderMark()
    {
        var path = Path.Combine(_dir, "bom.csv");
        CsvUtil.SaveObjects(new[] { new Point { x = 5, y = 6 } }, path);
        // A byte order mark would put its own bytes ahead of the x of the header.
        Assert.Equal((byte)'x', File.ReadAllBytes(path)[0]);

        // UTF8Encoding(true) makes WriteAllText emit the mark. If it stayed in the text it would
        // become part of the first column name, and x would not get its 7.
        File.WriteAllText(path, "x,y\n7,8", new UTF8Encoding(true));
        var p = Assert.Single(CsvUtil.LoadObjects<Point>(path));
        Assert.Equal((7, 8), (p.x, p.y));
    }

    /// <summary>
    /// A quote opens a quoted cell only as the first character, so 12" screen keeps its quote, and
    /// a doubled quote inside a quoted cell stands for one. Spaces are kept. An empty cell gives ""
    /// at the start or in the middle, but nothing after the last comma leaves c null.
    /// </summary>
    [Theory]
    [InlineData("x,\"1,2\",y", "x", "1,2", "y")]
    [InlineData("x,\"say \"\"hi\"\"\",y", "x", "say \"hi\"", "y")]
    [InlineData("x,12\" screen,y", "x", "12\" screen", "y")]
    [InlineData(",b,c", "", "b", "c")]
    [InlineData("a,b,", "a", "b", null)]
    [InlineData("a,b, ", "a", "b", " ")]
    [InlineData(" a ,b,c", " a ", "b", "c")]
    [InlineData("a,,c", "a", "", "c")]
    public void CellsOfALine(string line, string? a, string? b, string? c)
    {
        var row = Assert.Single(Read<Cells>("a,b,c\n" + line, strict: false));
        Assert.Equal((a, b, c), (row.a, row.b, row.c));
    }

    [Fact]
    public void ValuesWithBreaksSeparatorsAndQuotesRoundTrip()
    {
        string[] values = ["line\nbreak", "crlf\r\nbreak", "a,b", "semi;colon", "say \"hi\", then go", "\"quoted\"", "12\" screen", "", "trailing\n"];
        // The fixed b and c reveal a cell that ends in the wrong place, because its text would
        // spill into them. The comma in c also forces quoting in the last column.
        var rows = values.Select(v => new Cells { a = v, b = "next", c = "," }).ToList();
        var w = new StringWriter();
        CsvUtil.SaveObjects(rows, w);
        var back = Read<Cells>(w.ToString());
        Assert.Equal(values, back.Select(r => r.a));
        Assert.All(back, r => Assert.Equal(("next", ","), (r.b, r.c)));
    }

    [Fact]
    public void HeaderCommentsBlanksCaseAndUnknownNames()
    {
        // The column starting with # is skipped once its leading space is ignored, "Full Name"
        // finds fullName without regard to spaces or case, and "nothing" matches no member, so zz
        // is dropped.
        var p = Assert.Single(Read<Person>(" # note ,Full Name, AGE ,nothing\nskip me,Ann Lee,41,zz"));
        Assert.Equal("Ann Lee", p.fullName);
        Assert.Equal(41, p.age);

        // only unknown columns: nothing set, no object
        Assert.Empty(Read<Person>("foo,bar\n1,2"));

        // the later of two same-named columns wins
        Assert.Equal(9, Assert.Single(Read<Person>("age,age\n1,9")).age);

        // a name matching a property and a field sets both
        var both = Assert.Single(Read<Person>("LEVEL\n3"));
        Assert.Equal((3, 3), (both.Level, both.level));
    }

    [Fact]
    public void HeadersMatchNamesWithoutRegardToTheUsersCulture()
    {
        var saved = CultureInfo.CurrentCulture;
        // Turkish upper-cases i to a dotted capital: a culture-aware match would miss ID and ACTIVE
        CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
        try
        {
            var r = Assert.Single(Read<CsvRecord>("ID,ACTIVE,NAME\n7,true,x"));
            Assert.Equal((7, true, "x"), (r.id, r.active, r.name));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void StrictReadingWarnsOncePerMissingColumn()
    {
        // Under strict reading the blank line lacks three cells and gives three warnings but no
        // object. The line "x" lacks two, giving two warnings and an object with b and c null, and
        // the full line gives none: two rows, five warnings.
        const string text = "a,b,c\n\nx\nx,y,z";
        List<Cells> rows = null!;
        var lines = OnDevice.Logged(() => rows = Read<Cells>(text));
        Assert.Equal(2, rows.Count);
        Assert.Equal(("x", null, null), (rows[0].a, rows[0].b, rows[0].c));
        Assert.Equal(new[]
        {
                "CsvUtil: error parsing line '': not enough fields",
                "CsvUtil: error parsing line '': not enough fields",
                "CsvUtil: error parsing line '': not enough fields",
                "CsvUtil: error parsing line 'x': not enough fields",
                "CsvUtil: error parsing line 'x': not enough fields",
        }, lines.Select(l => l.Text));
        Assert.All(lines, l => Assert.Equal(LogLevel.Warning, l.Level));
        Assert.Empty(OnDevice.Logged(() => Assert.Equal(2, Read<Cells>(text, strict: false).Count)));
    }

    [Fact]
    public void LoadObjectFillsOneObjectAndWritesStructuresBack()
    {
        var pt = new Point();
        // Both data lines go into the same object in turn: x becomes 1 and then 5, while y keeps 2
        // because the second line has no cell for it. Point is a structure, so the result gets out
        // only through the ref parameter.
        CsvUtil.LoadObject(new StringReader("x,y\n1,2\n5"), ref pt);
        Assert.Equal((5, 2), (pt.x, pt.y));

        var path = Path.Combine(_dir, "one.csv");
        File.WriteAllText(path, "age,fullName\n30,Bo");
        var person = new Person();
        CsvUtil.LoadObject(path, ref person);
        Assert.Equal((30, "Bo"), (person.age, person.fullName));
    }

    /// <summary>
    /// In the second case the first row converts and the next does not, which shows that a bad
    /// later line throws too instead of being skipped.
    /// </summary>
    public static TheoryData<string, Type> BadInput => new()
    {
        { "age\nabc", typeof(ArgumentException) },          // does not convert
        { "age\n1\n2.5", typeof(ArgumentException) },
        { "Computed\ny", typeof(ArgumentException) },       // no setter
    };

    [Theory, MemberData(nameof(BadInput))]
    public void ErrorsReachTheCaller(string text, Type error)
    {
        // Record.Exception returns null when nothing is thrown, which fails this assertion; types
        // derived from the expected one pass.
        Assert.IsAssignableFrom(error, Record.Exception(() => Read<Person>(text)));
    }

    [Fact]
    public void MissingFileNullDestinationAndNullValuesFail()
    {
        Assert.Throws<FileNotFoundException>(() => CsvUtil.LoadObjects<Person>(Path.Combine(_dir, "none.csv")));

        Person? nobody = null;
        Assert.ThrowsAny<Exception>(() => CsvUtil.LoadObject(new StringReader("age\n1"), ref nobody));

        var w = new StringWriter();
        // Output goes to the writer as it is produced, so the header, the first cell and its comma
        // are already there when the null b throws.
        Assert.ThrowsAny<Exception>(() => CsvUtil.SaveObjects(new[] { new Cells { a = "1", b = null } }, w));
        Assert.EndsWith("a,b,c" + Environment.NewLine + "1,", w.ToString());
    }
}
