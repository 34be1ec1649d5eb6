using System.Reflection;

namespace vantor.net;

/// <summary>Marks a method that remote calls may invoke; no other method is ever invoked by name from the network.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RemoteCallableAttribute : Attribute;

/// <summary>What a handler may take as an extra last parameter: who sent the call and when.</summary>
public sealed record RemoteCallInfo(RoomPlayer? Sender, int SenderActor, long SentAt, bool FromCache);

public enum RemoteDispatch { Invoked, NoSuchMethod, ArgumentsDoNotMatch }

/// <summary>
/// Finds the handler of a remote call on a target object: a method marked <see cref="RemoteCallableAttribute"/>
/// with the call's name whose parameters take the arguments (optionally followed by a <see cref="RemoteCallInfo"/>).
/// Handlers sharing a name are told apart by the number of arguments.
/// </summary>
public static class RemoteCallDispatcher
{
    private static readonly Dictionary<(Type, string), MethodInfo[]> _cache = new();

    public static RemoteDispatch Dispatch(object target, RemoteCallEvent call) =>
        Dispatch(target, call.Method, call.Args, new RemoteCallInfo(call.Sender, call.SenderActor, call.SentAt, call.FromCache));

    public static RemoteDispatch Dispatch(object target, string method, object?[] args, RemoteCallInfo? info = null)
    {
        var candidates = Handlers(target.GetType(), method);
        if (candidates.Length == 0) return RemoteDispatch.NoSuchMethod;
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            bool withInfo = ps.Length > 0 && ps[^1].ParameterType == typeof(RemoteCallInfo);
            int n = withInfo ? ps.Length - 1 : ps.Length;
            if (n != args.Length) continue;
            var call = new object?[ps.Length];
            bool ok = true;
            for (int i = 0; i < n && ok; i++) ok = TryConvert(args[i], ps[i].ParameterType, out call[i]);
            if (!ok) continue;
            if (withInfo) call[^1] = info;
            m.Invoke(target, call);
            return RemoteDispatch.Invoked;
        }
        return RemoteDispatch.ArgumentsDoNotMatch;
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "the handler types are our own components, and the native build keeps their assemblies whole")]
    private static MethodInfo[] Handlers(Type t, string name)
    {
        lock (_cache)
        {
            if (_cache.TryGetValue((t, name), out var found)) return found;
            found = t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Where(m => m.Name == name && m.IsDefined(typeof(RemoteCallableAttribute), true))
                .ToArray();
            _cache[(t, name)] = found;
            return found;
        }
    }

    private static bool TryConvert(object? value, Type to, out object? result)
    {
        result = value;
        if (value is null) return !to.IsValueType || Nullable.GetUnderlyingType(to) is not null;
        if (to.IsInstanceOfType(value)) return true;
        // whole numbers that fit; the wire keeps int and long apart, handlers need not
        if (value is int i && (to == typeof(long) || to == typeof(long?))) { result = (long)i; return true; }
        if (value is long l && (to == typeof(int) || to == typeof(int?)) && l is >= int.MinValue and <= int.MaxValue) { result = (int)l; return true; }
        if (value is float f && (to == typeof(double) || to == typeof(double?))) { result = (double)f; return true; }
        return false;
    }
}
