namespace vantor.utils;

/// <summary>One process-wide object of <typeparamref name="T"/>, made on the first read, exactly once across threads.</summary>
public class Singleton<T> where T : class, new()
{
    private static readonly Lazy<T> instance = new(() => new T(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static T Instance => instance.Value;
}
