/*
 * Benchmarks two library helpers on generated data: CSV mapping through CsvUtil, and zipping
 * through ZipUtility compared with the zip command. The two benchmark classes are independent,
 * each with its own configuration. In both, Setup creates a temporary directory and fills it from
 * a fixed random seed, so runs work on repeatable input, and Cleanup deletes it.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using vantor.io;

namespace vantor.bench;

public sealed class LibCsvConfig : ManualConfig
{
    public LibCsvConfig()
    {
        AddJob(Job.Default.WithLaunchCount(1).WithWarmupCount(2).WithIterationCount(5));
        AddColumn(new PerSecondColumn("Rows/s", "rows read or written per second"));
    }
}

public sealed class LibZipConfig : ManualConfig
{
    /// <summary>
    /// The monitoring strategy times single invocations without a pilot stage to choose a count,
    /// which suits an operation that takes a whole directory tree at a time.
    /// </summary>
    public LibZipConfig() => AddJob(Job.Default
        .WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(1).WithIterationCount(3));
}

/// <summary>
/// Row type for the mapping; its fields cover int, string, float, double and bool, so loading and
/// saving convert each of these.
/// </summary>
public class LibCsvRow
{
    public int id;
    public string name = "";
    public float score;
    public double total;
    public bool active;
    public string note = "";
}

/// <summary>CSV mapping of a 100,000-row table.</summary>
[Config(typeof(LibCsvConfig))]
[MemoryDiagnoser]
public class LibCsvBench
{
    private const int Rows = 100_000;
    private string _dir = "";
    private string _file = "";
    private List<LibCsvRow> _rows = new();

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("libcsv").FullName;
        _file = Path.Combine(_dir, "rows.csv");
        var rnd = new Random(1);
        // Every tenth note contains a comma, which CSV has to quote, so the quoting path is part
        // of the measured work.
        for (int n = 0; n < Rows; n++)
            _rows.Add(new LibCsvRow
            {
                id = n,
                name = "item " + n,
                score = (float)rnd.NextDouble() * 100,
                total = rnd.NextDouble() * 1e6,
                active = n % 3 == 0,
                note = n % 10 == 0 ? "with, comma" : "plain",
            });
        // Written once here because LoadObjects reads this file.
        CsvUtil.SaveObjects(_rows, _file);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, true);

    [Benchmark(OperationsPerInvoke = Rows)]
    public int LoadObjects() => CsvUtil.LoadObjects<LibCsvRow>(_file).Count;

    /// <summary>
    /// Goes to a separate file, so the input of LoadObjects stays as Setup left it.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Rows)]
    public void SaveObjects() => CsvUtil.SaveObjects(_rows, Path.Combine(_dir, "out.csv"));
}

/// <summary>
/// Zipping a generated 200 MB tree of mixed files (text that compresses, random bytes that do not),
/// against the command-line zip at the same level on the same tree.
/// </summary>
[Config(typeof(LibZipConfig))]
public class LibZipBench
{
    private const long TreeBytes = 200L * 1024 * 1024;
    private string _work = "";
    private string _tree = "";
    private bool _haveZip;

    [GlobalSetup]
    public void Setup()
    {
        _work = Directory.CreateTempSubdirectory("libzip").FullName;
        _tree = Path.Combine(_work, "tree");
        var rnd = new Random(7);
        long written = 0;
        int n = 0;
        var words = new[] { "alpha", "room", "chat", "vault", "tone", "player", "seat", "colour", "lamp", "key", "door" };
        // Stops once the target is reached, so the last file can overshoot it, by less than 2 MB
        // since that is the exclusive upper limit of a file's size.
        while (written < TreeBytes)
        {
            // 8 and 5 share no factor, so files spread over 40 folders before repeating: file 41
            // lands in d1/e1 beside file 1.
            var sub = Path.Combine(_tree, $"d{n % 8}", $"e{n % 5}");
            Directory.CreateDirectory(sub);
            int size = rnd.Next(16 * 1024, 2 * 1024 * 1024);
            byte[] data;
            if (n % 2 == 0)
            {
                // Whole words are appended until the length is at least the target, so the text
                // can run a few characters over; the spare 64 avoids regrowth, and ToString cuts
                // it to size. The text is ASCII, so characters and bytes count the same.
                var sb = new System.Text.StringBuilder(size + 64);
                while (sb.Length < size)
                    sb.Append(words[rnd.Next(words.Length)]).Append(' ').Append(rnd.Next(1000)).Append(n % 7 == 0 ? '\n' : ' ');
                data = System.Text.Encoding.UTF8.GetBytes(sb.ToString(0, size));
                File.WriteAllBytes(Path.Combine(sub, $"f{n}.txt"), data);
            }
            else
            {
                data = new byte[size];
                rnd.NextBytes(data);
                File.WriteAllBytes(Path.Combine(sub, $"f{n}.bin"), data);
            }
            written += data.Length;
            n++;
        }
        Console.WriteLine($"// tree: {n} files, {written / (1024 * 1024)} MB under {_tree}");

        // Looks in the usual place first, then in each PATH folder; an unset PATH counts as empty.
        _haveZip = File.Exists("/usr/bin/zip") || (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator).Any(p => File.Exists(Path.Combine(p, "zip")));
        if (!_haveZip) Console.WriteLine("// zip is not installed: the command-line comparison is skipped");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Sizes are printed before the directory goes, and an archive that was never made is
        // passed over.
        foreach (var name in new[] { "cmd.zip", "lib.zip" })
        {
            var p = Path.Combine(_work, name);
            if (File.Exists(p)) Console.WriteLine($"// {name}: {new FileInfo(p).Length / (1024 * 1024)} MB");
        }
        Directory.Delete(_work, true);
    }

    [Benchmark(Baseline = true)]
    public void ZipCommand()
    {
        if (!_haveZip) return;
        var output = Path.Combine(_work, "cmd.zip");
        // The zip command updates an archive that already exists, so the previous output is
        // removed to make each run compress the whole tree again.
        File.Delete(output);
        // Running inside the work folder lets the tree be named relatively, so entries start with
        // "tree/" and not with the temporary path. The arguments are passed as a list, so paths
        // need no quoting.
        var psi = new ProcessStartInfo("zip", ["-r", "-6", "-q", output, "tree"])
        {
            WorkingDirectory = _work,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"zip exited with {p.ExitCode}");
    }

    [Benchmark]
    public bool ZipUtilityZip()
    {
        var ok = ZipUtility.Zip([_tree], Path.Combine(_work, "lib.zip"));
        // A false result becomes an exception, so a failed run can't be recorded as a fast one.
        if (!ok) throw new InvalidOperationException("ZipUtility.Zip failed");
        return ok;
    }
}
