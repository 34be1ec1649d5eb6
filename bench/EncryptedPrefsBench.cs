/*
 * Times set-then-get pairs on encrypted preferences against the same pairs on plain ones, and
 * reads of keys stored beforehand. Setup creates one headless device in its own temporary folder
 * and fills it; the benchmarks then share that device until Cleanup removes both. Each benchmark
 * sends one delegate to the device and returns a total built from what it read, which keeps the
 * reads from being optimised away.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using vantor.platform.runtime;
using vantor.platform.storage;

namespace vantor.bench;

public sealed class EncryptedPrefsConfig : ManualConfig
{
    public EncryptedPrefsConfig()
    {
        AddJob(Job.Default.WithLaunchCount(1).WithWarmupCount(3).WithIterationCount(10));
        AddColumn(new PerSecondColumn("Ops/s", "operations (one set and one get) per second"));
    }
}

/// <summary>
/// Encrypted set followed by get on a headless device's SQLite store, against the plain store.
/// Each invocation runs a batch on the device's main thread, so the hop to it is shared by the batch.
/// </summary>
[Config(typeof(EncryptedPrefsConfig))]
[MemoryDiagnoser]
public class EncryptedPrefsBench
{
    /// <summary>
    /// Both the loop bound and OperationsPerInvoke; if the two differed, the per-operation figures
    /// would be off by their ratio.
    /// </summary>
    private const int Batch = 1000;
    private string _folder = "";
    private Device _device = null!;
    /// <summary>
    /// Carries on across invocations, so a key is set to a different value from the one it held.
    /// </summary>
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "vantor-bench-eprefs-" + Guid.NewGuid().ToString("N"));
        _device = Device.CreateHeadless(new DeviceOptions { Name = "bench", DataFolder = _folder, LogToConsole = false, LogToFile = false });
        _device.Run(() =>
        {
            // These 100 encrypted keys are the ones GetSavedInt cycles through.
            for (int i = 0; i < 100; i++)
            {
                EncryptedPrefs.SetInt("saved" + i, i);
                Preferences.SetInt("plain-saved" + i, i);
            }
            EncryptedPrefs.Save();
        });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The device goes first, because the folder being deleted is its data folder.
        _device.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch)]
    public int PlainSetGetInt() => _device.Run(() =>
    {
        int sum = 0;
        for (int i = 0; i < Batch; i++)
        {
            // The mask cycles through 64 keys: i = 64 is back at plain0, so after the first 64
            // sets a batch overwrites existing keys.
            Preferences.SetInt("plain" + (i & 63), _n++);
            sum += Preferences.GetInt("plain" + (i & 63));
        }
        return sum;
    });

    [Benchmark(OperationsPerInvoke = Batch)]
    public int SetGetInt() => _device.Run(() =>
    {
        int sum = 0;
        for (int i = 0; i < Batch; i++)
        {
            EncryptedPrefs.SetInt("k" + (i & 63), _n++);
            sum += EncryptedPrefs.GetInt("k" + (i & 63), 0);
        }
        return sum;
    });

    [Benchmark(OperationsPerInvoke = Batch)]
    public int SetGetString() => _device.Run(() =>
    {
        int length = 0;
        for (int i = 0; i < Batch; i++)
        {
            EncryptedPrefs.SetString("s" + (i & 63), "player name " + _n++);
            length += EncryptedPrefs.GetString("s" + (i & 63), "").Length;
        }
        return length;
    });

    /// <summary>Reads of saved keys: a database read, decryption and the digest check.</summary>
    [Benchmark(OperationsPerInvoke = Batch)]
    public int GetSavedInt() => _device.Run(() =>
    {
        int sum = 0;
        // The remainder keeps to the keys Setup saved, so a batch of 1000 reads each of them ten
        // times.
        for (int i = 0; i < Batch; i++) sum += EncryptedPrefs.GetInt("saved" + (i % 100), 0);
        return sum;
    });
}
