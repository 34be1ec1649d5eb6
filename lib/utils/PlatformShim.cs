// Stand-ins for platform facilities that are not in main yet (log, shared random
// generator, colour, object-graph serializer, data object base). Swap each for the
// platform's own when it lands; nothing outside lib/ sees these.
using System.Runtime.Serialization;
using System.Xml;

namespace vantor.lib.shim
{
    internal enum LogLevel { Info, Warning, Error }

    /// <summary>Three-level log. Writes to the console; tests capture lines per async flow.</summary>
    internal static class Log
    {
        private static readonly AsyncLocal<List<(LogLevel level, string text)>?> capture = new();

        public static void Info(string text) => Write(LogLevel.Info, text);
        public static void Warning(string text) => Write(LogLevel.Warning, text);
        public static void Error(string text) => Write(LogLevel.Error, text);

        private static void Write(LogLevel level, string text)
        {
            capture.Value?.Add((level, text));
            Console.WriteLine($"[{level}] {text}");
        }

        /// <summary>Collects every line logged from this flow until the returned scope is disposed.</summary>
        public static Capture StartCapture() => new();

        public sealed class Capture : IDisposable
        {
            private readonly List<(LogLevel level, string text)>? previous;
            public List<(LogLevel level, string text)> Lines { get; } = new();
            internal Capture() { previous = capture.Value; capture.Value = Lines; }
            public void Dispose() => capture.Value = previous;
        }
    }

    /// <summary>The process-wide random generator.</summary>
    internal static class SharedRandom
    {
        /// <summary>Uniform over the closed range 0 to 1.</summary>
        public static float Value => Random.Shared.Next(0, (1 << 24) + 1) / (float)(1 << 24);
    }

    /// <summary>Object-graph serializer: shared references and cycles survive a round trip.</summary>
    internal static class ObjectGraph
    {
        private static DataContractSerializer For(Type t) => new(t, new DataContractSerializerSettings
        {
            PreserveObjectReferences = true,
            DataContractResolver = new ByNameResolver(),
        });

        public static void Write(Stream s, object graph)
        {
            using var w = XmlDictionaryWriter.CreateBinaryWriter(s, null, null, ownsStream: false);
            For(typeof(object)).WriteObject(w, graph);
        }

        public static object? Read(Stream s)
        {
            using var r = XmlDictionaryReader.CreateBinaryReader(s, XmlDictionaryReaderQuotas.Max);
            return For(typeof(object)).ReadObject(r);
        }

        // Names every type by its full name and assembly so fields of a base type can hold subtypes.
        private sealed class ByNameResolver : DataContractResolver
        {
            public override bool TryResolveType(Type type, Type? declaredType, DataContractResolver knownTypeResolver,
                out XmlDictionaryString? typeName, out XmlDictionaryString? typeNamespace)
            {
                if (knownTypeResolver.TryResolveType(type, declaredType, knownTypeResolver, out typeName, out typeNamespace))
                    return true;
                var d = new XmlDictionary();
                typeName = d.Add(type.FullName!);
                typeNamespace = d.Add(type.Assembly.FullName!);
                return true;
            }

            public override Type? ResolveName(string typeName, string? typeNamespace, Type? declaredType, DataContractResolver knownTypeResolver)
                => knownTypeResolver.ResolveName(typeName, typeNamespace, declaredType, null!)
                   ?? Type.GetType($"{typeName}, {typeNamespace}");
        }
    }
}

namespace vantor.lib.shim
{
    /// <summary>Base of data objects the platform creates and serializes on its own.</summary>
    [Serializable]
    public abstract class DataObject { }

    /// <summary>A colour with float channels from 0 to 1.</summary>
    public struct Color
    {
        public float r, g, b, a;
        public Color(float r, float g, float b, float a) { this.r = r; this.g = g; this.b = b; this.a = a; }
        public override readonly string ToString() => $"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})";
    }
}
