using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using System.Runtime.Serialization;
using System.Xml;

namespace vantor.platform.serialization;

/// <summary>Raised when a graph cannot be written or a stream cannot be read back into a graph.</summary>
public sealed class ObjectGraphException : SerializationException
{
    public ObjectGraphException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Writes the graph of objects reachable from a root to a stream and reads it back into a new graph.
/// <para>
/// Every object reached must be of a type marked <see cref="SerializableAttribute"/> or implementing
/// <see cref="ISerializable"/> (primitives, strings, arrays and the standard collections are); any
/// other type, and delegates, are rejected with <see cref="ObjectGraphException"/>. Such types write
/// all their instance fields, public or not, except those marked <see cref="NonSerializedAttribute"/>.
/// Shared references stay shared and cycles stay closed in the copy.
/// </para>
/// <para>
/// Format: the 4 bytes "VOG1", the payload length (32-bit little-endian), then the graph as binary XML.
/// Reading consumes exactly one graph and ignores whatever follows it. Types named in a stream are
/// resolved only among assemblies already loaded in the process; nothing is loaded from a stream.
/// </para>
/// </summary>
public static class ObjectGraphSerializer
{
    private static ReadOnlySpan<byte> Magic => "VOG1"u8;
    private const string TypeNamespace = "urn:vantor:type";
    private const int MaxPayload = int.MaxValue - 64;

    // The writer and reader recurse once per nesting level. Shallow graphs run on the caller's thread; deeper ones on a
    // thread of their own with a large stack (reserved, not committed). MaxDepth keeps well inside that stack, so a
    // graph is refused with an error long before the stack could overflow, and whatever is written reads back.
    private const int ShallowDepth = 400;
    private const int ShallowStackBytes = 256 * 1024;
    private const int DeepStackBytes = 1 << 30;

    /// <summary>Deepest nesting of the written XML (one level per object on a chain); deeper graphs are refused when written.</summary>
    public const int MaxDepth = 250_000;

    [RequiresUnreferencedCode("writes and reads graphs of types known only at run time, by reflection")]
    [RequiresDynamicCode("writes and reads graphs of types known only at run time, by reflection")]
    public static void Serialize(Stream stream, object? graph)
    {
        ArgumentNullException.ThrowIfNull(stream);
        MemoryStream payload;
        try
        {
            payload = Write(graph);
        }
        catch (StackLimitReached)
        {
            payload = OnDeepStack(() => Write(graph, deep: true));
        }

        using (payload)
        {
            CheckDepth(payload);
            Span<byte> header = stackalloc byte[8];
            Magic.CopyTo(header);
            BinaryPrimitives.WriteInt32LittleEndian(header[4..], checked((int)payload.Length));
            stream.Write(header);
            payload.Position = 0;
            payload.CopyTo(stream);
        }
    }

    [RequiresUnreferencedCode("writes and reads graphs of types known only at run time, by reflection")]
    [RequiresDynamicCode("writes and reads graphs of types known only at run time, by reflection")]
    private static MemoryStream Write(object? graph, bool deep = false)
    {
        var payload = new MemoryStream();
        try
        {
            using (var writer = XmlDictionaryWriter.CreateBinaryWriter(payload, null, null, ownsStream: false))
            {
                CreateSerializer(deep).WriteObject(writer, graph);
            }
            return payload;
        }
        catch (Exception e)
        {
            payload.Dispose();
            if (Find<StackLimitReached>(e) is { } limit)
            {
                if (deep) throw new ObjectGraphException($"The object graph nests too deeply to be written (more than about {MaxDepth} levels).", e);
                throw limit;
            }
            if (Find<ObjectGraphException>(e) is { } refused) throw refused;
            if (e is SerializationException or InvalidDataContractException or XmlException)
                throw new ObjectGraphException($"Cannot serialize {Describe(graph)}: {Innermost(e).Message}", e);
            throw;
        }
    }

    /// <summary>Reads one graph from the stream's current position and returns its root.</summary>
    [RequiresUnreferencedCode("writes and reads graphs of types known only at run time, by reflection")]
    [RequiresDynamicCode("writes and reads graphs of types known only at run time, by reflection")]
    public static object? Deserialize(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        Span<byte> header = stackalloc byte[8];
        if (stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length || !header[..4].SequenceEqual(Magic))
            throw new ObjectGraphException("The stream does not hold an object graph (missing header).");
        var length = BinaryPrimitives.ReadInt32LittleEndian(header[4..]);
        if (length <= 0 || length > MaxPayload)
            throw new ObjectGraphException($"The object graph header gives an invalid length ({length}).");
        if (stream.CanSeek && stream.Length - stream.Position < length)
            throw new ObjectGraphException("The object graph is truncated.");

        var payload = new byte[length];
        if (stream.ReadAtLeast(payload, length, throwOnEndOfStream: false) < length)
            throw new ObjectGraphException("The object graph is truncated.");

        int depth;
        try
        {
            depth = DepthOf(payload, length);
        }
        catch (Exception e) when (e is XmlException or FormatException or ArgumentException or InvalidOperationException)
        {
            throw new ObjectGraphException($"Cannot read the object graph: {e.Message}", e);
        }
        if (depth > MaxDepth + 8)
            throw new ObjectGraphException($"The object graph nests deeper than {MaxDepth} levels.");
        return depth <= ShallowDepth ? Read(payload) : OnDeepStack(() => Read(payload));
    }

    [RequiresUnreferencedCode("writes and reads graphs of types known only at run time, by reflection")]
    [RequiresDynamicCode("writes and reads graphs of types known only at run time, by reflection")]
    private static object? Read(byte[] payload)
    {
        try
        {
            using var reader = XmlDictionaryReader.CreateBinaryReader(payload, Unlimited(MaxDepth + 8));
            return CreateSerializer().ReadObject(reader);
        }
        catch (ObjectGraphException)
        {
            throw;
        }
        catch (Exception e) when (e is SerializationException or InvalidDataContractException or XmlException
                                      or InvalidCastException or FormatException or ArgumentException)
        {
            throw new ObjectGraphException($"Cannot read the object graph: {Innermost(e).Message}", e);
        }
    }

    // Runs the work on a thread with a large stack and passes its result or its exception back.
    private static T OnDeepStack<T>(Func<T> work)
    {
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        var thread = new Thread(() =>
        {
            try { result = work(); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
        }, DeepStackBytes)
        {
            IsBackground = true,
            Name = "object graph",
        };
        thread.Start();
        thread.Join();
        failure?.Throw();
        return result;
    }

    private static XmlDictionaryReaderQuotas Unlimited(int depth) => new()
    {
        MaxDepth = depth,
        MaxArrayLength = int.MaxValue,
        MaxStringContentLength = int.MaxValue,
        MaxBytesPerRead = int.MaxValue,
        MaxNameTableCharCount = int.MaxValue,
    };

    private static T? Find<T>(Exception? e) where T : Exception
    {
        for (; e != null; e = e.InnerException)
            if (e is T found) return found;
        return null;
    }

    /// <summary>Whether objects of <paramref name="type"/> may be written.</summary>
    public static bool Participates(Type type)
    {
        if (typeof(Delegate).IsAssignableFrom(type) || typeof(Type).IsAssignableFrom(type) ||
            typeof(MemberInfo).IsAssignableFrom(type) || typeof(Assembly).IsAssignableFrom(type) ||
            type.IsPointer || type.IsByRef)
            return false;
        if (type.IsArray) return Participates(type.GetElementType()!) || !type.GetElementType()!.IsSealed;
#pragma warning disable SYSLIB0050 // the marker is what decides participation here
        return (type.Attributes & TypeAttributes.Serializable) != 0 || type.IsEnum || typeof(ISerializable).IsAssignableFrom(type);
#pragma warning restore SYSLIB0050
    }

    private static DataContractSerializer CreateSerializer(bool deep = true)
    {
        var serializer = new DataContractSerializer(typeof(object), new DataContractSerializerSettings
        {
            PreserveObjectReferences = true,
            DataContractResolver = new LoadedTypeResolver(),
            MaxItemsInObjectGraph = int.MaxValue,
        });
        serializer.SetSerializationSurrogateProvider(new ParticipationCheck(deep));
        return serializer;
    }

    private static void CheckDepth(MemoryStream payload)
    {
        if (DepthOf(payload.GetBuffer(), (int)payload.Length) > MaxDepth)
            throw new ObjectGraphException($"The object graph nests deeper than {MaxDepth} levels.");
    }

    // Deepest element nesting of a payload, read without recursion.
    private static int DepthOf(byte[] payload, int length)
    {
        using var reader = XmlDictionaryReader.CreateBinaryReader(payload, 0, length, Unlimited(int.MaxValue));
        int depth = 0;
        while (reader.Read())
            if (reader.Depth > depth) depth = reader.Depth;
        return depth;
    }

    private static string Describe(object? graph) => graph == null ? "null" : graph.GetType().FullName ?? graph.GetType().Name;

    private static Exception Innermost(Exception e)
    {
        while (e.InnerException != null && e is not ObjectGraphException) e = e.InnerException;
        return e;
    }

    private static ObjectGraphException NotParticipating(Type type) =>
        new($"Type {type.FullName} is not serializable: mark it [Serializable] or implement ISerializable.");

    // Raised while writing when the stack in use runs short; the write then starts again on a larger one.
    private sealed class StackLimitReached : Exception;

    // Sees every object written: rejects those whose type does not take part, and stops before the stack runs out.
    // On the caller's thread only a small part of the stack is used, so giving up there unwinds little.
    private sealed unsafe class ParticipationCheck : ISerializationSurrogateProvider
    {
        private readonly bool _deep;
        private readonly nint _start;

        public ParticipationCheck(bool deep)
        {
            this._deep = deep;
            byte here;
            _start = (nint)(&here);
        }

        public Type GetSurrogateType(Type type) => type;

        public object GetObjectToSerialize(object obj, Type targetType)
        {
            if (obj != null && !Participates(obj.GetType())) throw NotParticipating(obj.GetType());
            byte here;
            if (!RuntimeHelpers.TryEnsureSufficientExecutionStack() || (!_deep && _start - (nint)(&here) > ShallowStackBytes))
                throw new StackLimitReached();
            return obj!;
        }


        public object GetDeserializedObject(object obj, Type targetType) => obj;
    }

    // Names types by their assembly-qualified name and resolves them only among loaded assemblies.
    private sealed class LoadedTypeResolver : DataContractResolver
    {
        private static readonly ConcurrentDictionary<string, Type> _resolved = new(StringComparer.Ordinal);

        [RequiresUnreferencedCode("writes and reads graphs of types known only at run time, by reflection")]
        [RequiresDynamicCode("writes and reads graphs of types known only at run time, by reflection")]
        public override bool TryResolveType(Type type, Type? declaredType, DataContractResolver knownTypeResolver,
            out XmlDictionaryString? typeName, out XmlDictionaryString? typeNamespace)
        {
            if (!Participates(type)) throw NotParticipating(type);
            if (knownTypeResolver.TryResolveType(type, declaredType, null!, out typeName, out typeNamespace))
                return true;
            var dictionary = new XmlDictionary();
            typeName = dictionary.Add(XmlConvert.EncodeLocalName(type.AssemblyQualifiedName!));
            typeNamespace = dictionary.Add(TypeNamespace);
            return true;
        }

        [RequiresUnreferencedCode("writes and reads graphs of types known only at run time, by reflection")]
        [RequiresDynamicCode("writes and reads graphs of types known only at run time, by reflection")]
        public override Type? ResolveName(string typeName, string? typeNamespace, Type? declaredType,
            DataContractResolver knownTypeResolver)
        {
            if (typeNamespace != TypeNamespace)
                return knownTypeResolver.ResolveName(typeName, typeNamespace, declaredType, null!);
            var name = XmlConvert.DecodeName(typeName);
            if (!_resolved.TryGetValue(name, out Type? type) && (type = FindLoaded(name)) != null)
                _resolved[name] = type; // misses stay uncached: the assembly may be loaded later
            if (type == null)
                throw new ObjectGraphException($"Type '{name}' named in the object graph is not loaded in this process.");
            if (!Participates(type)) throw NotParticipating(type);
            return type;
        }

        [RequiresUnreferencedCode("writes and reads graphs of types known only at run time, by reflection")]
        private static Type? FindLoaded(string assemblyQualifiedName) =>
            Type.GetType(assemblyQualifiedName,
                assemblyResolver: an => AppDomain.CurrentDomain.GetAssemblies()
                    .FirstOrDefault(a => string.Equals(a.GetName().Name, an.Name, StringComparison.Ordinal)),
                typeResolver: (assembly, name, ignoreCase) => assembly?.GetType(name, throwOnError: false, ignoreCase: false),
                throwOnError: false);
    }
}
