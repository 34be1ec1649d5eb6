/*
 * Strips at most one leading byte-order mark, returning null or empty input unchanged, and tests
 * strings for emptiness.
 */
namespace vantor.utils
{
    public static class StringUtil
    {
        /// <summary>Drops a leading byte-order mark (U+FEFF).</summary>
        public static string DeleteUTF8BOM(string str)
            => !string.IsNullOrEmpty(str) && str[0] == '\uFEFF' ? str[1..] : str;

        public static bool IsNullOrEmpty(string? value) => value == null || value.Length == 0;
    }
}
