namespace vantor.services;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("vantor services: not built yet");
        return 0;
    }
}
