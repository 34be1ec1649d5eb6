namespace vantor.services;

public static class Program
{
    /// <summary>dotnet run --project services [--port 5055] [--urls http://127.0.0.1:5055] [--clustering Redis --redis host:6379]</summary>
    public static Task<int> Main(string[] args) => ServiceHost.RunAsync(args);
}
