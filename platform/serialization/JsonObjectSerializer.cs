using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Text.Unicode;

namespace vantor.platform.serialization;

/// <summary>Includes a non-public instance field in the JSON written by <see cref="JsonObjectSerializer"/>.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class JsonFieldAttribute : Attribute;

/// <summary>
/// Writes objects as compact JSON objects made of their fields and reads them back.
/// <para>
/// Serializable fields: public instance fields and non-public ones marked <see cref="JsonFieldAttribute"/>;
/// properties are never written, nor fields marked <see cref="NonSerializedAttribute"/> or
/// <see cref="JsonIgnoreAttribute"/>. Member name = field name. Nested objects follow the same rule;
/// lists, arrays and string-keyed dictionaries are written as JSON arrays and objects. Non-ASCII text
/// is written as is (no \u escapes).
/// </para>
/// <para>
/// The top level must be an object: a list or array there is rejected with
/// <see cref="ArgumentException"/> (wrap it in an object). Text that does not fit the target type
/// throws <see cref="JsonException"/> naming the path of the offending member.
/// </para>
/// </summary>
[RequiresUnreferencedCode("writes and reads the fields of types known only at run time, by reflection")]
[RequiresDynamicCode("writes and reads the fields of types known only at run time, by reflection")]
public static class JsonObjectSerializer
{
    private static readonly JsonSerializerOptions _options = CreateOptions();

    public static string ToJson(object? obj)
    {
        if (obj == null) return "null";
        RejectList(obj.GetType());
        return JsonSerializer.Serialize(obj, obj.GetType(), _options);
    }

    public static T? FromJson<T>(string json) => (T?)FromJson(json, typeof(T));

    public static object? FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        RejectList(type);
        return JsonSerializer.Deserialize(json, type, _options);
    }

    /// <summary>
    /// Reads the members present in <paramref name="json"/> into the fields of <paramref name="target"/>;
    /// fields without a member keep their values. A nested object member replaces the field's object.
    /// </summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(target);
        var type = target.GetType();
        RejectList(type);
        var node = JsonNode.Parse(json);
        if (node is not JsonObject members)
            throw new JsonException($"Expected a JSON object to overwrite a {type.FullName}.");

        var info = _options.GetTypeInfo(type);
        foreach (var property in info.Properties)
        {
            if (property.Set == null || !members.TryGetPropertyValue(property.Name, out var value)) continue;
            object? converted;
            try
            {
                converted = value.Deserialize(property.PropertyType, _options);
            }
            catch (JsonException e)
            {
                throw new JsonException($"Member '{property.Name}' does not fit {property.PropertyType.Name}: {e.Message}", e);
            }
            if (converted == null && property.PropertyType.IsValueType && Nullable.GetUnderlyingType(property.PropertyType) == null)
                throw new JsonException($"Member '{property.Name}' is null but {property.PropertyType.Name} cannot be.");
            property.Set(target, converted);
        }
    }

    private static void RejectList(Type type)
    {
        if (type != typeof(string) && typeof(IList).IsAssignableFrom(type) ||
            type.IsGenericType && type.GetInterfaces().Append(type).Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>)))
            throw new ArgumentException(
                $"A list or array ({type.Name}) cannot be written or read at the top level; wrap it in an object.", nameof(type));
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(FieldsOnly);
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
            TypeInfoResolver = resolver,
        };
        options.MakeReadOnly();
        return options;
    }

    private static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;

        for (var i = info.Properties.Count - 1; i >= 0; i--)
        {
            var member = info.Properties[i].AttributeProvider;
            if (member is not FieldInfo field || field.IsDefined(typeof(NonSerializedAttribute)))
                info.Properties.RemoveAt(i);
        }

        for (var t = info.Type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!field.IsDefined(typeof(JsonFieldAttribute)) || field.IsDefined(typeof(JsonIgnoreAttribute))) continue;
                var property = info.CreateJsonPropertyInfo(field.FieldType, field.Name);
                var f = field;
                property.Get = f.GetValue;
                if (!f.IsInitOnly) property.Set = f.SetValue;
                info.Properties.Add(property);
            }
        }
    }
}
