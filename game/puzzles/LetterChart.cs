/// <summary>The letter chart of rooms A and C: each letter's place in the alphabet as five binary digits (A = 00001 … Z = 11010).</summary>
public static class LetterChart
{
    public static string Code(char letter)
    {
        int n = char.ToUpperInvariant(letter) - 'A' + 1;
        if (n is < 1 or > 26) throw new ArgumentOutOfRangeException(nameof(letter), letter, "not a letter A-Z");
        return Convert.ToString(n, 2).PadLeft(5, '0');
    }

    /// <summary>A word in the code, letters separated by spaces.</summary>
    public static string Encode(string word) => string.Join(" ", word.Select(Code));

    /// <summary>Codes separated by spaces back to letters; null when a code is not on the chart.</summary>
    public static string? Decode(string codes)
    {
        var letters = new List<char>();
        foreach (var part in codes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part.Length != 5 || part.Any(c => c is not ('0' or '1'))) return null;
            int n = Convert.ToInt32(part, 2);
            if (n is < 1 or > 26) return null;
            letters.Add((char)('A' + n - 1));
        }
        return new string(letters.ToArray());
    }

    /// <summary>The chart as lines of <paramref name="columns"/> entries ("A 00001").</summary>
    public static string Text(int columns = 4)
    {
        var entries = Enumerable.Range(0, 26).Select(i => $"{(char)('A' + i)} {Code((char)('A' + i))}").ToArray();
        return string.Join("\n", entries.Chunk(columns).Select(row => string.Join("   ", row)));
    }
}
