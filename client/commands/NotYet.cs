namespace vantor.app.commands;

/// <summary>For commands whose scenes are not wired in yet.</summary>
internal static class NotYet
{
    public static int Report(string command)
    {
        Console.Error.WriteLine($"vantor: the '{command}' command is not available in this build yet");
        return ExitCodes.Failed;
    }
}
