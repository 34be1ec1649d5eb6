/*
 * Times a PreferenceStore in a throwaway temp folder. Setup saves 1000 integer keys and then sets
 * one more without saving, so the two read benchmarks meet a saved and an unsaved key.
 */
using BenchmarkDotNet.Attributes;
using vantor.platform.storage;

namespace vantor.bench;

/// <summary>Cost of preference reads (saved key: a database read; pending key: memory) and of one save.</summary>
[MemoryDiagnoser]
public class StorageBench
{
    private string _folder = "";
    private PreferenceStore _store = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "vantor-bench-prefs-" + Guid.NewGuid().ToString("N"));
        _store = new PreferenceStore(_folder);
        for (var i = 0; i < 1000; i++) _store.SetInt("k" + i, i);
        _store.Save();
        // Must stay after Save, or this key would be read like a saved one.
        _store.SetInt("pending", 1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int GetPending() => _store.GetInt("pending");

    [Benchmark]
    public int GetSaved() => _store.GetInt("k500");

    [Benchmark]
    public void SetAndSaveOneKey()
    {
        // The counter changes the value on every call, so no save repeats the previous one.
        _store.SetInt("k1", _n++);
        _store.Save();
    }
}
