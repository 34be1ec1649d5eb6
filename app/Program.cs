namespace vantor.app;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("vantor: not built yet");
        return 0;
    }
}
