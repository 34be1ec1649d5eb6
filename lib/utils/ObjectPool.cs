using System.Collections.Concurrent;

namespace vantor.utils
{
    /// <summary>Objects handed back for reuse; a factory makes new ones when none is held. Thread-safe.</summary>
    public class ObjectPool<T>
    {
        private readonly ConcurrentBag<T> _objects = new();
        private readonly Func<T> _objectGenerator;

        public ObjectPool(Func<T> objectGenerator)
        {
            _objectGenerator = objectGenerator ?? throw new ArgumentNullException(nameof(objectGenerator));
        }

        /// <summary>A held object, or a new one from the factory.</summary>
        public T Get() => _objects.TryTake(out var item) ? item : _objectGenerator();

        public void Return(T item) => _objects.Add(item);
    }

    /// <summary>Pools of element type <typeparamref name="T"/> by name (case-sensitive).</summary>
    public static class ObjectPoolManager<T>
    {
        // Locked: several devices of one process may use the registry from their own threads.
        private static readonly Dictionary<string, ObjectPool<T>> poolDic = new(StringComparer.Ordinal);

        /// <summary>The pool under <paramref name="poolName"/>, made with <paramref name="objectGenerator"/> when the name is new.</summary>
        public static ObjectPool<T> CreatePool(string poolName, Func<T> objectGenerator)
        {
            lock (poolDic)
            {
                if (!poolDic.TryGetValue(poolName, out var pool))
                    poolDic.Add(poolName, pool = new ObjectPool<T>(objectGenerator));
                return pool;
            }
        }

        public static T Get(string poolName) => Pool(poolName).Get();

        public static void Return(string poolName, T item) => Pool(poolName).Return(item);

        private static ObjectPool<T> Pool(string poolName)
        {
            lock (poolDic) return poolDic[poolName];
        }
    }
}
