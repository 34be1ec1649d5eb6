using System.Collections;
using System.ComponentModel;
using System.Diagnostics.CodeAnalysis;
using vantor.platform.runtime;
using vantor.platform.serialization;

namespace vantor.utils
{
    public static class ObjectCore
    {
        /// <summary>
        /// Reads each comma-separated property name from <paramref name="obj"/> itself; null as soon as one
        /// is null or reads as empty text, else the last one's value.
        /// </summary>
        [RequiresUnreferencedCode("reads properties by name, by reflection")]
        public static object? getValue(object obj, string expression)
        {
            object? value = null;
            foreach (var name in expression.Split(','))
            {
                value = ReflectionCore.GetProperty(obj, name);
                if (value == null || string.IsNullOrEmpty(value.ToString())) return null;
            }
            return value;
        }

        /// <summary>Logs every public property of <paramref name="obj"/>, then each element when it is a sequence of objects.</summary>
        [RequiresUnreferencedCode("lists the properties of types known only at run time, by reflection")]
        public static void printDetials(object obj)
        {
            foreach (PropertyDescriptor p in TypeDescriptor.GetProperties(obj))
                Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}={1}", p.Name, p.GetValue(obj)));
            if (obj is IEnumerable<object> items)
                foreach (var item in items)
                    Log.Info(item?.ToString() ?? "");
        }

        /// <summary>A deep copy through the object-graph serializer: shared references stay shared within the copy.</summary>
        [RequiresUnreferencedCode("writes and reads graphs of types known only at run time, by reflection")]
        [RequiresDynamicCode("writes and reads graphs of types known only at run time, by reflection")]
        public static T? Clone<T>(T source)
        {
#pragma warning disable SYSLIB0050 // the marker is what is asked about, not the old formatter
            if (!typeof(T).IsSerializable)
#pragma warning restore SYSLIB0050
                throw new ArgumentException("The type must be serializable.", nameof(source));
            if (source is null) return default;
            using var buffer = new MemoryStream();
            ObjectGraphSerializer.Serialize(buffer, source);
            buffer.Seek(0, SeekOrigin.Begin);
            return (T?)ObjectGraphSerializer.Deserialize(buffer);
        }
    }
}
