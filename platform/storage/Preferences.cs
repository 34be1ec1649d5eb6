/*
 * Forwards each call to the PreferenceStore of whichever device is current at that moment and
 * keeps no state of its own.
 */
using vantor.platform.runtime;

namespace vantor.platform.storage;

/// <summary>The current device's key-value preference store: strings, 32-bit integers and floats by key.</summary>
public static class Preferences
{
    /// <summary>
    /// Resolved on every call, so without a current device even a getter throws instead of
    /// returning its default.
    /// </summary>
    private static PreferenceStore Store => (Device.Current ?? throw new InvalidOperationException("No current device: call this on a device's main thread.")).Preferences;

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    /// <summary>
    /// No conversion between types: after SetFloat("a", 2f), GetInt("a", 5) gives 5.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static bool HasKey(string key) => Store.Has(key);
    public static void DeleteKey(string key) => Store.Delete(key);
    /// <summary>
    /// Drops unsaved sets too; keys set afterwards survive, since Save empties the table before
    /// writing them.
    /// </summary>
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}
