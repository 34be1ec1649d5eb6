/*
 * Reads, writes and copies public members by name, and calls methods from text. The property
 * helpers go through FindProperty, which settles ambiguous names, while the field helpers ask the
 * type directly. A call text is split into name and arguments, the arguments are parsed as JSON by
 * ParseArguments, and ConvertArgument fits each one to its parameter before the method is invoked.
 * Unknown member names are passed over silently, but arguments that do not fit throw.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace vantor.utils
{
    /// <summary>Name-based access to the public members of any object.</summary>
    [System.Diagnostics.CodeAnalysis.RequiresUnreferencedCode("reaches members by name, by reflection")]
    public static class ReflectionCore
    {
        /// <summary>
        /// Name matching is case-sensitive, and static members inherited from a base type are not
        /// included by these flags.
        /// </summary>
        private const BindingFlags Members = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;

        /// <summary>
        /// Null means either that the property is missing or that its value is null; HasProperty
        /// tells the two apart.
        /// </summary>
        public static object? GetProperty(object target, string propertyName)
            => FindProperty(target.GetType(), propertyName)?.GetValue(target);

        public static object? GetField(object target, string fieldName)
            => target.GetType().GetField(fieldName, Members)?.GetValue(target);

        /// <summary>
        /// A field that exists but holds null also falls through to the property of that name.
        /// </summary>
        public static object? GetFieldOrProperty(object target, string propertyName)
            => GetField(target, propertyName) ?? GetProperty(target, propertyName);

        public static void SetProperty(object target, string propertyName, object? value)
            => FindProperty(target.GetType(), propertyName)?.SetValue(target, value);

        public static void SetField(object target, string propertyName, object? value)
            => target.GetType().GetField(propertyName, Members)?.SetValue(target, value);

        public static bool HasProperty(object target, string propertyName)
            => FindProperty(target.GetType(), propertyName) != null;

        public static bool HasField(object target, string propertyName)
            => target.GetType().GetField(propertyName, Members) != null;

        // A property re-declared with "new" in a derived type is found once for each declaration: the most derived one wins.
        private static PropertyInfo? FindProperty(Type type, string name)
        {
            try
            {
                return type.GetProperty(name, Members);
            }
            catch (AmbiguousMatchException)
            {
                // DeclaredOnly limits each lookup to one type, so walking from the derived type
                // towards the base meets the most derived declaration first.
                for (var t = type; t != null; t = t.BaseType)
                    if (t.GetProperty(name, Members | BindingFlags.DeclaredOnly) is { } declared) return declared;
                return null;
            }
        }

        /// <summary>Copies same-named public properties, then fields, from <paramref name="param"/> to <paramref name="target"/>.</summary>
        public static void SetFieldsAndProperties(object target, object param)
        {
            // Members match by name alone and values are passed on unconverted, so their types
            // must be compatible. Names the target lacks are skipped before the source is read.
            var type = param.GetType();
            foreach (var p in type.GetProperties(Members))
                if (HasProperty(target, p.Name))
                    SetProperty(target, p.Name, GetProperty(param, p.Name));
            foreach (var f in type.GetFields(Members))
                if (HasField(target, f.Name))
                    SetField(target, f.Name, GetField(param, f.Name));
        }

        /// <summary>Calls the public method <paramref name="funName"/> with the JSON values of <paramref name="pams"/>.</summary>
        public static void InvokeFunction(object target, string funName, string pams)
        {
            var method = target.GetType().GetMethod(funName, Members);
            // Returns before the arguments are parsed, so for an unknown method even malformed
            // argument text goes unnoticed.
            if (method == null) return;

            var args = ParseArguments(pams);
            var parameters = method.GetParameters();
            // Optional parameters count too: the call must supply a value for them.
            if (args.Count != parameters.Length)
                throw new TargetParameterCountException(
                    $"{funName} takes {parameters.Length} arguments, the call gives {args.Count}");

            var values = new object?[args.Count];
            for (int n = 0; n < values.Length; n++)
                values[n] = ConvertArgument(args[n], parameters[n].ParameterType);

            // DoNotWrapExceptions lets an exception from the method reach the caller as itself,
            // not inside a TargetInvocationException. The method's result is discarded.
            method.Invoke(method.IsStatic ? null : target, BindingFlags.DoNotWrapExceptions, null, values, null);
        }

        /// <summary>Calls a method from a call text: name, "(", JSON arguments, ")".</summary>
        public static void InvokeFunction(object target, string statement)
        {
            int open = statement.IndexOf('(');
            if (open < 0)
                throw new ArgumentException($"call text '{statement}' has no '('", nameof(statement));
            var name = statement[..open];
            var rest = statement[(open + 1)..];
            // Arguments run to the next parenthesis of either kind, or to the end of the text:
            // "Move(1, 2)" gives the name "Move" and the arguments "1, 2".
            int end = rest.IndexOfAny(['(', ')']);
            InvokeFunction(target, name, end < 0 ? rest : rest[..end]);
        }

        private static List<object?> ParseArguments(string pams)
        {
            // The brackets turn the argument list into a JSON array, so empty text becomes "[]"
            // and means no arguments.
            var array = JsonNode.Parse("[" + pams + "]") as JsonArray
                ?? throw new JsonException("arguments are not a JSON array body");
            var list = new List<object?>(array.Count);
            foreach (var node in array) list.Add(Plain(node));
            return list;
        }

        private static object? Plain(JsonNode? node)
        {
            // Objects and arrays stay JSON nodes, so they suit parameters that accept such a node;
            // a JSON null is already a null node here.
            if (node is not JsonValue v) return node;
            return v.GetValueKind() switch
            {
                JsonValueKind.Number => v.TryGetValue<long>(out var l) ? l : v.GetValue<double>(),
                JsonValueKind.String => v.GetValue<string>(),
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => null,
            };
        }

        private static object? ConvertArgument(object? value, Type type)
        {
            if (value == null)
            {
                // Null suits reference types and Nullable parameters; other value types have no
                // null to receive.
                if (type.IsValueType && Nullable.GetUnderlyingType(type) == null)
                    throw new InvalidCastException($"null cannot be converted to {type.Name}");
                return null;
            }
            if (type.IsInstanceOfType(value)) return value;
            var target = Nullable.GetUnderlyingType(type) ?? type;
            // An enum accepts its member name, matched case-sensitively, or a whole number.
            if (target.IsEnum)
                return value is string s ? Enum.Parse(target, s) : Enum.ToObject(target, value);
            // Narrows the parsed long or double to the parameter's type: 3L becomes the int 3,
            // while 300 for a byte throws OverflowException. A double going to an int is rounded,
            // halves to the even neighbour, so 2.5 gives 2.
            return Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
        }
    }
}
