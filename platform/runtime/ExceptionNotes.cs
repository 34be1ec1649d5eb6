namespace vantor.platform.runtime;

/// <summary>Where an exception happened, noted by code it passes through; the log writes the note with the exception.</summary>
public static class ExceptionNotes
{
    private const string Key = "vantor.note";

    /// <summary>Notes <paramref name="where"/> unless an inner place was noted already.</summary>
    public static void AddOnce(Exception e, string where)
    {
        if (!e.Data.Contains(Key)) e.Data[Key] = where;
    }

    public static string? Of(Exception e) => e.Data.Contains(Key) ? e.Data[Key] as string : null;
}
