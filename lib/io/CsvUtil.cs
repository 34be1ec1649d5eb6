/*
 * Reads comma-separated text into objects by matching header names to fields and properties
 * through reflection, and writes public fields back as text. Loading takes the text record by
 * record: the first becomes a map from name to column index, and later ones are split into cells
 * that are converted and assigned through that map. Saving turns field values into
 * culture-independent text and quotes it where needed. The record reader, the cell pattern and the
 * quoting on the writing side share one convention for quotes, so a change to one has to be
 * matched in the others.
 */
using System.ComponentModel;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using vantor.platform.runtime;

namespace vantor
{
    /// <summary>Maps comma-separated text to objects by member name, and objects back to text.</summary>
    [System.Diagnostics.CodeAnalysis.RequiresUnreferencedCode("reads and writes the fields and properties of types known only at run time, by reflection")]
    public static class CsvUtil
    {
        // a value with one of these is written in quotes, its quotes doubled
        private static readonly char[] quotedChars = { ',', ';', '"', '\r', '\n' };

        /// <summary>
        /// Matches one cell and its trailing comma. The alternatives are tried in order: an empty
        /// cell, seen by the separator ahead; a quoted cell, which also sets group q; a plain run
        /// up to a separator. Quoted must precede plain, or "x,y" in quotes would split at its
        /// comma. For a,,b the matches give "a", an empty string and "b".
        /// </summary>
        private static readonly Regex cellPattern = new(
            @"(((?<x>(?=[,\r\n]+))|""(?<q>(?<x>([^""]|"""")+))""|(?<x>[^,\r\n]+)),?)",
            RegexOptions.ExplicitCapture | RegexOptions.Compiled);

        private static readonly Encoding utf8NoBom = new UTF8Encoding(false);

        private const BindingFlags ReadMembers = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        /// <summary>
        /// Writing includes public static fields, while reading looks at instance members,
        /// non-public ones among them.
        /// </summary>
        private const BindingFlags WrittenFields = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public;

        public static List<T> LoadObjects<T>(string filename, bool strict = true) where T : new()
        {
            using var rdr = new StreamReader(filename, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return LoadObjects<T>(rdr, strict);
        }

        /// <summary>
        /// The first record is the header; empty input gives an empty list. A row joins the result
        /// when at least one of its cells reached a member, so blank lines add no object. The
        /// strict flag affects just the warning about short rows, not which rows are kept.
        /// </summary>
        public static List<T> LoadObjects<T>(TextReader rdr, bool strict = true) where T : new()
        {
            var result = new List<T>();
            var header = ReadRecord(rdr);
            if (header == null) return result;
            var fieldDefs = ParseHeader(header);
            var fi = typeof(T).GetFields(ReadMembers);
            var pi = typeof(T).GetProperties(ReadMembers);
            string? line;
            while ((line = ReadRecord(rdr)) != null)
            {
                // Typed as object so that a struct is boxed once and reflection fills that same
                // box; passing a T would fill a temporary copy.
                object obj = new T();
                if (ParseLineToObject(line, fieldDefs, fi, pi, obj, strict))
                    result.Add((T)obj);
            }
            return result;
        }

        public static void LoadObject<T>(string filename, ref T destObject)
        {
            using var rdr = new StreamReader(
                new FileStream(filename, FileMode.Open, FileAccess.Read, FileShare.Read), Encoding.UTF8, true);
            LoadObject(rdr, ref destObject);
        }

        /// <summary>
        /// Applies the rows in turn to the one object, so a later row overwrites what an earlier
        /// one set. Without a header the object stays as it was.
        /// </summary>
        public static void LoadObject<T>(TextReader rdr, ref T destObject)
        {
            var header = ReadRecord(rdr);
            if (header == null) return;
            var fieldDefs = ParseHeader(header);
            var fi = typeof(T).GetFields(ReadMembers);
            var pi = typeof(T).GetProperties(ReadMembers);
            object? dest = destObject;
            string? line;
            while ((line = ReadRecord(rdr)) != null)
            {
                // A struct was boxed into dest, so its changes must be copied back; a class
                // instance has been changed in place.
                if (ParseLineToObject(line, fieldDefs, fi, pi, dest, true) && typeof(T).IsValueType)
                    destObject = (T)dest!;
            }
        }

        public static void SaveObjects<T>(IEnumerable<T> objs, string filename)
        {
            using var w = new StreamWriter(filename, false, utf8NoBom);
            SaveObjects(objs, w);
        }

        public static void SaveObjects<T>(IEnumerable<T> objs, TextWriter w)
        {
            var fi = typeof(T).GetFields(WrittenFields);
            WriteHeader(fi, w);
            bool first = true;
            foreach (var obj in objs)
            {
                // The line break goes before each row but the first, so the text does not end with
                // an empty line after the last row.
                if (!first) w.Write(Environment.NewLine);
                first = false;
                WriteObjectToLine(obj, fi, w);
            }
        }

        public static void SaveObject<T>(T obj, string filename)
        {
            using var w = new StreamWriter(filename, false, utf8NoBom);
            SaveObject(obj, w);
        }

        /// <summary>
        /// Writes one "name,value" line per field, with no header row, unlike SaveObjects, which
        /// puts the names in the first line.
        /// </summary>
        public static void SaveObject<T>(T obj, TextWriter w)
        {
            var fi = typeof(T).GetFields(WrittenFields);
            for (int n = 0; n < fi.Length; n++)
            {
                if (n > 0) w.Write(Environment.NewLine);
                w.Write(fi[n].Name);
                w.Write(',');
                w.Write(TextForm(fi[n], obj));
            }
        }

        private static void WriteHeader(FieldInfo[] fi, TextWriter w)
        {
            w.Write(string.Join(",", fi.Select(f => f.Name)));
            w.Write(Environment.NewLine);
        }

        private static void WriteObjectToLine<T>(T obj, FieldInfo[] fi, TextWriter w)
        {
            for (int n = 0; n < fi.Length; n++)
            {
                if (n > 0) w.Write(',');
                w.Write(TextForm(fi[n], obj));
            }
        }

        // Invariant culture, so that what is written reads back in any locale.
        private static string TextForm(FieldInfo f, object? obj)
        {
            var value = f.GetValue(f.IsStatic ? null : obj)
                ?? throw new InvalidOperationException($"CsvUtil: field '{f.Name}' is null and cannot be written");
            var text = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
            // Inner quotes are doubled and the whole is wrapped: say "hi" becomes "say ""hi""".
            return text.IndexOfAny(quotedChars) >= 0 ? "\"" + text.Replace("\"", "\"\"") + "\"" : text;
        }

        /// <summary>
        /// One record: a line, or more than one where a quoted value holds line breaks (kept as written). A quote
        /// opens a quoted value only at the start of a value, so a stray one inside a value reads as before.
        /// </summary>
        private static string? ReadRecord(TextReader rdr)
        {
            int c = rdr.Read();
            if (c < 0) return null;
            var sb = new StringBuilder();
            bool quoted = false, atStart = true;
            for (; c >= 0; c = rdr.Read())
            {
                char ch = (char)c;
                if (!quoted && (ch == '\n' || ch == '\r'))
                {
                    // Consumes both characters of a CR LF pair, so that the LF is not read as an
                    // extra empty record.
                    if (ch == '\r' && rdr.Peek() == '\n') rdr.Read();
                    break;
                }
                sb.Append(ch);
                if (ch == '"')
                {
                    // A doubled quote stands for a literal one and does not close the value. Both
                    // characters are kept here, because EnumerateCsvLine halves them later.
                    if (quoted && rdr.Peek() == '"') sb.Append((char)rdr.Read());
                    else if (quoted) quoted = false;
                    else if (atStart) quoted = true;
                }
                atStart = !quoted && ch == ',';
            }
            return sb.ToString();
        }

        /// <summary>
        /// Maps names to column positions, trimmed and with inner white space removed. Columns
        /// starting with # are left out but still counted: "Name,#note,Max Hp" gives Name 0 and
        /// MaxHp 2. If a name repeats, the last column wins.
        /// </summary>
        private static Dictionary<string, int> ParseHeader(string header)
        {
            var map = new Dictionary<string, int>();
            int n = 0;
            foreach (var cell in EnumerateCsvLine(header))
            {
                var trimmed = cell.Trim();
                if (!trimmed.StartsWith('#'))
                    map[RemoveSpaces(trimmed)] = n;
                n++;
            }
            return map;
        }

        private static IEnumerable<string> EnumerateCsvLine(string line)
        {
            foreach (Match m in cellPattern.Matches(line))
                yield return m.Groups["q"].Success ? m.Groups["x"].Value.Replace("\"\"", "\"") : m.Groups["x"].Value;
        }

        /// <summary>
        /// Goes by the header's columns, so surplus cells are ignored and a missing cell leaves its
        /// member untouched. Returns whether some cell was assigned.
        /// </summary>
        private static bool ParseLineToObject(string line, Dictionary<string, int> fieldDefs, FieldInfo[] fi,
            PropertyInfo[] pi, object? destObject, bool strict)
        {
            var cells = EnumerateCsvLine(line).ToList();
            bool any = false;
            foreach (var (name, index) in fieldDefs)
            {
                if (index >= cells.Count)
                {
                    if (strict) Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "CsvUtil: error parsing line '{0}': not enough fields", line));
                    continue;
                }
                if (SetField(name, cells[index], fi, pi, destObject)) any = true;
            }
            return any;
        }

        /// <summary>
        /// Ignores case and sets both a property and a field when both match, the property first. A
        /// column without a matching member returns false and is skipped. A matched property needs
        /// a setter, or SetValue throws.
        /// </summary>
        private static bool SetField(string fieldName, string val, FieldInfo[] fi, PropertyInfo[] pi, object? destObject)
        {
            bool set = false;
            var p = pi.FirstOrDefault(x => string.Equals(x.Name, fieldName, StringComparison.OrdinalIgnoreCase));
            if (p != null)
            {
                p.SetValue(destObject, p.PropertyType == typeof(string) ? val : ParseString(val, p.PropertyType));
                set = true;
            }
            var f = fi.FirstOrDefault(x => string.Equals(x.Name, fieldName, StringComparison.OrdinalIgnoreCase));
            if (f != null)
            {
                f.SetValue(destObject, f.FieldType == typeof(string) ? val : ParseString(val, f.FieldType));
                set = true;
            }
            return set;
        }

        /// <summary>
        /// Uses the type's registered converter, so enums are read by name and 1.5 parses alike in
        /// different locales. Text the converter rejects throws, which ends the load.
        /// </summary>
        private static object? ParseString(string strValue, Type t)
            => TypeDescriptor.GetConverter(t).ConvertFromString(null, CultureInfo.InvariantCulture, strValue);

        private static string RemoveSpaces(string strValue)
        {
            var sb = new StringBuilder(strValue.Length);
            foreach (var c in strValue)
                if (!char.IsWhiteSpace(c)) sb.Append(c);
            return sb.ToString();
        }
    }
}
