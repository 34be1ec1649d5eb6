/*
 * Converts through JsonObjectSerializer. ToJson and FromJson choose their path by the static type
 * T, not by the value at run time, so text should be read back with the same T it was written
 * with.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using vantor.platform.runtime;
using vantor.platform.serialization;

/// <summary>Objects to JSON text and back; lists are wrapped, since the object serializer takes only objects at the top level.</summary>
public class JsonCore : DataObject
{
    /// <summary>
    /// The field name is part of the format: PackHeadLength and the template in FromJson both spell
    /// it out.
    /// </summary>
    [Serializable]
    public class Pack<T>
    {
        public T data = default!;
    }

    // {"data":
    private const int PackHeadLength = 8;

    private static bool IsList<T>() => typeof(IList).IsAssignableFrom(typeof(T));

    [RequiresUnreferencedCode("writes and reads the fields of types known only at run time, by reflection")]
    [RequiresDynamicCode("writes and reads the fields of types known only at run time, by reflection")]
    public static string ToJson<T>(T obj)
    {
        if (obj is null) return "null";
        if (IsList<T>())
        {
            // For [1,2] the wrapped text {"data":[1,2]} has 14 characters; Substring(8, 5) leaves
            // [1,2].
            var text = JsonObjectSerializer.ToJson(new Pack<T> { data = obj });
            return text.Substring(PackHeadLength, text.Length - PackHeadLength - 1);
        }
        return JsonObjectSerializer.ToJson(obj);
    }

    [RequiresUnreferencedCode("writes and reads the fields of types known only at run time, by reflection")]
    [RequiresDynamicCode("writes and reads the fields of types known only at run time, by reflection")]
    public static T FromJson<T>(string json)
    {
        // Value types go on to the serializer, as they have no null.
        if (json == "null" && !typeof(T).IsValueType) return default!;
        if (IsList<T>())
        {
            var pack = JsonObjectSerializer.FromJson<Pack<T>>("{\"data\":{data}}".Replace("{data}", json));
            return pack!.data;
        }
        return JsonObjectSerializer.FromJson<T>(json)!;
    }
}
