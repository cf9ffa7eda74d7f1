/*
 * Turns objects into compact JSON text and back by reflection over their fields. ToJson rents the
 * thread's writer and lets WriteValue walk the object; FromJson parses the text and lets ReadValue
 * build the result, with FillObject matching members to fields and calling ReadValue again for
 * each one. Both directions take their fields from FieldsOf, which builds a type's list once,
 * caches it and throws on field types that cannot be stored. The buffer and writer are shared by
 * all code on one thread, so rented output must be copied out before the next rent there.
 */
using System.Buffers;
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Pinegrove;

/// <summary>
/// The JSON rules of save files and records: instance fields (public, or marked <see cref="SaveFieldAttribute"/>),
/// the class's own first and then each base class, compact, no type names, every member written. Reading
/// fills an object made by its parameterless constructor, so missing members keep their defaults. The type
/// always comes from the caller, never from the text.
/// </summary>
public static class SaveJson
{
    /// <summary>
    /// SkipValidation turns off the writer's structure checks, so code using it must itself pair
    /// each start with an end and each property name with a value.
    /// </summary>
    internal static readonly JsonWriterOptions WriterOptions = new()
    {
        // Quotes and backslashes are escaped as \" and \\; other text is kept readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
        SkipValidation = true,
    };

    /// <summary>
    /// Shared by all threads. The arrays are handed out without copying, so callers must not change
    /// them. A type whose contract throws is not cached and throws again on the next use.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Contracts = new();

    /// <summary>
    /// A thread-static initializer would run on one thread only, so RentWriter creates the buffer
    /// and the writer on each thread's first use.
    /// </summary>
    [ThreadStatic]
    private static ArrayBufferWriter<byte>? buffer;

    [ThreadStatic]
    private static Utf8JsonWriter? writer;

    public static string ToJson(object? value)
    {
        var w = RentWriter(out var buf);
        WriteValue(w, value, value?.GetType() ?? typeof(object));
        // Without the flush, text still pending in the writer would be missing from WrittenSpan.
        w.Flush();
        return Encoding.UTF8.GetString(buf.WrittenSpan);
    }

    /// <summary>The object the text describes, or null for the JSON text null. Throws <see cref="JsonException"/> on text that is not JSON.</summary>
    public static T? FromJson<T>(string text)
        where T : class => (T?)FromJson(text, typeof(T), null);

    /// <summary>Reads the text as <paramref name="type"/>; members of the wrong kind are skipped and described in <paramref name="issues"/>.</summary>
    public static object? FromJson(string text, Type type, List<string>? issues)
    {
        // ReadValue copies what it needs into strings, numbers and new objects, so nothing in the
        // result depends on the document once it is disposed.
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        // With no existing object, ReadValue creates one. A root of the wrong kind, such as [1]
        // for a class, gives null and an issue with an empty path. When the caller passes no list,
        // the issues are collected and dropped.
        return ReadValue(doc.RootElement, type, null, "", issues ?? new List<string>());
    }

    /// <summary>A new object of the type made by its parameterless constructor, public or not.</summary>
    public static object CreateInstance(Type type) =>
        Activator.CreateInstance(type, nonPublic: true) ?? throw new InvalidOperationException(type + " cannot be created.");

    /// <summary>
    /// Hands out this thread's one buffer and writer, emptied. There is no call to give them back:
    /// renting again simply discards what the last user wrote, so a caller must not run other code
    /// that rents while it is still writing.
    /// </summary>
    internal static Utf8JsonWriter RentWriter(out ArrayBufferWriter<byte> buf)
    {
        buf = buffer ??= new ArrayBufferWriter<byte>(4096);
        buf.ResetWrittenCount();
        if (writer == null)
        {
            writer = new Utf8JsonWriter(buf, WriterOptions);
        }
        else
        {
            // Reset also clears nesting left by a write that an exception cut short, for example
            // when FieldsOf refused a type halfway through.
            writer.Reset(buf);
        }

        return writer;
    }

    /// <summary>The stored fields of a type, derived class first, each class in declaration order.</summary>
    internal static FieldInfo[] FieldsOf(Type type) => Contracts.GetOrAdd(type, static t => BuildContract(t));

    private static FieldInfo[] BuildContract(Type type)
    {
        var result = new List<FieldInfo>();
        // Reflection does not show a base class's private fields through the derived type, so each
        // class is visited for its own declared fields.
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            var declared = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            // GetFields promises no order. Sorting by metadata token gives declaration order,
            // which keeps the written text the same from run to run.
            Array.Sort(declared, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var f in declared)
            {
                // NonSerialized wins even over a public or marked field. A property's backing
                // field is private, so it is left out unless the attribute is put on that field.
                if (f.IsDefined(typeof(NonSerializedAttribute), false) || (!f.IsPublic && f.GetCustomAttribute<SaveFieldAttribute>() == null))
                {
                    continue;
                }

                // Checked on the declared type, so an unsupported field fails even while its value
                // is null. The fields of a nested class are checked only when that class's own
                // contract is built.
                CheckSupported(f.FieldType, type.FullName + "." + f.Name);
                result.Add(f);
            }
        }

        return result.ToArray();
    }

    /// <summary>
    /// Looks through arrays and lists to the innermost element: List&lt;int[]&gt; leads to int[],
    /// then int, and passes. The list test must come before the final test, which would refuse
    /// List&lt;&gt; as an enumerable.
    /// </summary>
    private static void CheckSupported(Type t, string where)
    {
        if (IsScalar(t))
        {
            return;
        }

        if (t.IsArray)
        {
            if (t.GetArrayRank() != 1)
            {
                throw new NotSupportedException($"[Save]: {where}: multi-dimensional arrays cannot be stored.");
            }

            CheckSupported(t.GetElementType()!, where);
            return;
        }

        if (IsList(t, out var element))
        {
            CheckSupported(element, where);
            return;
        }

        // The core library test refuses types such as DateTime, Guid, char and Nullable<int>,
        // whose inner fields are no usable save format. Dictionaries fall to the enumerable test.
        if (t == typeof(object) || t.IsInterface || t.IsAbstract || t.IsPointer || typeof(Delegate).IsAssignableFrom(t) ||
            typeof(IEnumerable).IsAssignableFrom(t) || t.Assembly == typeof(object).Assembly)
        {
            throw new NotSupportedException($"[Save]: {where}: fields of type {t} cannot be stored.");
        }
    }

    private static bool IsScalar(Type t) =>
        (t.IsPrimitive && t != typeof(IntPtr) && t != typeof(UIntPtr) && t != typeof(char)) || t == typeof(string) || t.IsEnum || t == typeof(decimal);

    /// <summary>
    /// Matches List&lt;&gt; itself only. A class derived from it is not a list here, and
    /// CheckSupported refuses it as an enumerable.
    /// </summary>
    private static bool IsList(Type t, out Type element)
    {
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            element = t.GetGenericArguments()[0];
            return true;
        }

        element = typeof(object);
        return false;
    }

    // ---- writing ----

    private static void WriteValue(Utf8JsonWriter w, object? value, Type declared)
    {
        if (value == null)
        {
            w.WriteNullValue();
            return;
        }

        switch (value)
        {
            case string s:
                w.WriteStringValue(s);
                return;
            case bool b:
                w.WriteBooleanValue(b);
                return;
            case float f:
                WriteFloat(w, f);
                return;
            case double d:
                WriteDouble(w, d);
                return;
            case Enum e:
                // Enums are stored by number, so renaming a member keeps old saves readable while
                // renumbering changes what they mean.
                w.WriteNumberValue(Convert.ToInt64(e, CultureInfo.InvariantCulture));
                return;
            case int i:
                w.WriteNumberValue(i);
                return;
            case long l:
                w.WriteNumberValue(l);
                return;
            case short sh:
                w.WriteNumberValue(sh);
                return;
            case byte by:
                w.WriteNumberValue(by);
                return;
            case sbyte sb:
                w.WriteNumberValue(sb);
                return;
            case ushort us:
                w.WriteNumberValue(us);
                return;
            case uint ui:
                w.WriteNumberValue(ui);
                return;
            case ulong ul:
                w.WriteNumberValue(ul);
                return;
            case decimal m:
                w.WriteNumberValue(m);
                return;
        }

        var type = value.GetType();
        if (value is IList list && (type.IsArray || IsList(type, out _)))
        {
            w.WriteStartArray();
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            for (var i = 0; i < list.Count; i++)
            {
                WriteValue(w, list[i], element);
            }

            w.WriteEndArray();
            return;
        }

        w.WriteStartObject();
        foreach (var f in FieldsOf(type))
        {
            // The field name is the stored name. After a rename, FillObject finds no match for the
            // old member and the field keeps its default.
            w.WritePropertyName(f.Name);
            WriteValue(w, f.GetValue(value), f.FieldType);
        }

        w.WriteEndObject();
    }

    /// <summary>
    /// The longest round-trip double, such as -1.7976931348623157E+308, takes 24 characters, so 64
    /// leaves room for the added ".0".
    /// </summary>
    [ThreadStatic]
    private static char[]? numberChars;

    /// <summary>
    /// Formats as float, not through double: 0.1f gives 0.1, where widening first would give
    /// 0.10000000149011612. The invariant culture keeps the decimal point a dot, as JSON requires.
    /// </summary>
    private static void WriteFloat(Utf8JsonWriter w, float f)
    {
        if (!float.IsFinite(f))
        {
            // JSON has no number for these; they are kept as text and read back.
            w.WriteStringValue(float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
            return;
        }

        var chars = numberChars ??= new char[64];
        f.TryFormat(chars, out var n, "R", CultureInfo.InvariantCulture);
        WriteNumberText(w, chars, n);
    }

    private static void WriteDouble(Utf8JsonWriter w, double d)
    {
        if (!double.IsFinite(d))
        {
            w.WriteStringValue(double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity");
            return;
        }

        var chars = numberChars ??= new char[64];
        d.TryFormat(chars, out var n, "R", CultureInfo.InvariantCulture);
        WriteNumberText(w, chars, n);
    }

    /// <summary>
    /// Needs two free places after the first n characters. 3 becomes 3.0, while 0.5 and 1E+20
    /// already show they are real numbers and stay as they are.
    /// </summary>
    private static void WriteNumberText(Utf8JsonWriter w, char[] chars, int n)
    {
        // A whole value keeps its ".0" so the text says it is a real number.
        if (chars.AsSpan(0, n).IndexOfAny('.', 'E', 'e') < 0)
        {
            chars[n++] = '.';
            chars[n++] = '0';
        }

        // Written raw because WriteNumberValue would format the number itself and lose the ".0".
        w.WriteRawValue(chars.AsSpan(0, n), skipInputValidation: true);
    }

    // ---- reading ----

    private static object? ReadValue(JsonElement e, Type type, object? existing, string path, List<string> issues)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Null clears a string; an object or list the constructor made stays.
            return type == typeof(string) ? null : existing;
        }

        if (IsScalar(type))
        {
            if (TryReadScalar(e, type, out var scalar))
            {
                return scalar;
            }

            // The value already in the field stays, so one bad member costs only itself and the
            // rest of the object is still read.
            issues.Add($"'{path}' holds {e.ValueKind}, not {type.Name}");
            return existing;
        }

        if (type.IsArray)
        {
            if (e.ValueKind != JsonValueKind.Array)
            {
                issues.Add($"'{path}' holds {e.ValueKind}, not a list");
                return existing;
            }

            var elementType = type.GetElementType()!;
            // An array cannot be resized, so the constructor's array is replaced by one with the
            // stored length.
            var array = Array.CreateInstance(elementType, e.GetArrayLength());
            var i = 0;
            foreach (var item in e.EnumerateArray())
            {
                // Setting null stores the element type's zero value, so [1,null,"x"] read as int[]
                // gives 1, 0, 0, with an issue for the "x" only.
                array.SetValue(ReadValue(item, elementType, DefaultOf(elementType), path + "[" + i + "]", issues), i);
                i++;
            }

            return array;
        }

        if (IsList(type, out var listElement))
        {
            if (e.ValueKind != JsonValueKind.Array)
            {
                issues.Add($"'{path}' holds {e.ValueKind}, not a list");
                return existing;
            }

            // The list object the constructor made is filled in place, but the stored items replace its
            // defaults: appending them would grow the list with every load.
            var list = (IList)(existing ?? CreateInstance(type));
            list.Clear();
            var i = 0;
            foreach (var item in e.EnumerateArray())
            {
                list.Add(ReadValue(item, listElement, DefaultOf(listElement), path + "[" + i + "]", issues));
                i++;
            }

            return list;
        }

        if (e.ValueKind != JsonValueKind.Object)
        {
            issues.Add($"'{path}' holds {e.ValueKind}, not an object");
            return existing;
        }

        object target;
        try
        {
            // Filling the existing object is what lets members missing from the text keep their
            // constructor values. Only a missing constructor is caught below; an exception thrown
            // inside one goes on to the caller.
            target = existing ?? CreateInstance(type);
        }
        catch (MissingMethodException)
        {
            issues.Add($"'{path}': {type.Name} has no parameterless constructor");
            return existing;
        }

        FillObject(e, target, path, issues);
        return target;
    }

    private static void FillObject(JsonElement e, object target, string path, List<string> issues)
    {
        // Uses the object's actual type, since the constructor may have put a derived object in
        // the field.
        var fields = FieldsOf(target.GetType());
        foreach (var member in e.EnumerateObject())
        {
            var field = Match(fields, member.Name);
            if (field == null)
            {
                // Members without a field are skipped with no issue, so saves that still hold a
                // removed field load normally.
                continue;
            }

            var current = field.GetValue(target);
            var value = ReadValue(member.Value, field.FieldType, current, path.Length == 0 ? field.Name : path + "." + field.Name, issues);
            // A struct arrives as a boxed copy. ReadValue fills that box and returns the same
            // reference, so it must be written back or the changes would be lost. A class or list
            // returned unchanged was already filled in place.
            if (!ReferenceEquals(value, current) || field.FieldType.IsValueType)
            {
                field.SetValue(target, value);
            }
        }
    }

    /// <summary>
    /// The exact pass runs over all fields first, so with fields hp and HP each name finds its own.
    /// Hp matches neither exactly and takes whichever comes first in the contract.
    /// </summary>
    private static FieldInfo? Match(FieldInfo[] fields, string name)
    {
        foreach (var f in fields)
        {
            if (f.Name == name)
            {
                return f;
            }
        }

        foreach (var f in fields)
        {
            if (string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return f;
            }
        }

        return null;
    }

    /// <summary>
    /// Gives a struct element a fresh boxed value for FillObject to fill. A class element starts as
    /// null, so ReadValue creates it, or leaves it null for a JSON null.
    /// </summary>
    private static object? DefaultOf(Type t) => t.IsValueType && !IsScalar(t) ? Activator.CreateInstance(t) : null;

    /// <summary>
    /// Expects a type that IsScalar accepts. False means the text does not fit the type, and
    /// ReadValue then reports it and keeps the old value.
    /// </summary>
    private static bool TryReadScalar(JsonElement e, Type type, out object? value)
    {
        value = null;
        if (type == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.String)
            {
                value = e.GetString();
                return true;
            }

            return false;
        }

        if (type == typeof(bool))
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                value = e.GetBoolean();
                return true;
            }

            return false;
        }

        if (type == typeof(float) || type == typeof(double))
        {
            if (e.ValueKind == JsonValueKind.String)
            {
                var s = e.GetString();
                double special = s switch
                {
                    "NaN" => double.NaN,
                    "Infinity" => double.PositiveInfinity,
                    "-Infinity" => double.NegativeInfinity,
                    _ => 0,
                };
                // 0 marks text that is none of the three names. The test is sound because NaN and
                // the infinities never equal 0; other text, even "1.5", is refused.
                if (special == 0)
                {
                    return false;
                }

                // The cast to object keeps the float boxed as a float. Without it both branches
                // would become double, which a float field does not accept.
                value = type == typeof(float) ? (object)(float)special : special;
                return true;
            }

            if (e.ValueKind != JsonValueKind.Number)
            {
                return false;
            }

            if (type == typeof(float) && e.TryGetSingle(out var f))
            {
                value = f;
                return true;
            }

            if (type == typeof(double) && e.TryGetDouble(out var d))
            {
                value = d;
                return true;
            }

            return false;
        }

        if (e.ValueKind == JsonValueKind.String && type.IsEnum)
        {
            // Names must match in case. WriteValue stores numbers, but text that names the member
            // is read as well.
            if (Enum.TryParse(type, e.GetString(), false, out var named))
            {
                value = named;
                return true;
            }

            return false;
        }

        if (e.ValueKind != JsonValueKind.Number)
        {
            return false;
        }

        // Working on the underlying type applies its range to the enum: 300 for a byte enum is
        // refused.
        var integral = type.IsEnum ? Enum.GetUnderlyingType(type) : type;
        object? number = null;
        if (integral == typeof(decimal))
        {
            number = e.TryGetDecimal(out var m) ? m : null;
        }
        else if (e.TryGetInt64(out var l))
        {
            number = ConvertIntegral(l, integral);
        }
        else if (integral == typeof(ulong) && e.TryGetUInt64(out var ul))
        {
            // Reached by values above long.MaxValue, such as 18446744073709551615, which
            // TryGetInt64 cannot hold.
            number = ul;
        }
        else if (e.TryGetDouble(out var whole) && whole == Math.Floor(whole) && Math.Abs(whole) < 9.2e18)
        {
            // "3.0" where an integer is stored: the value is still whole.
            number = ConvertIntegral((long)whole, integral);
        }

        // Still null for a fraction such as 3.7, or for a number outside the type's range.
        if (number == null)
        {
            return false;
        }

        // ToObject does not require a named member, so a number with no matching name is kept as
        // it is.
        value = type.IsEnum ? Enum.ToObject(type, number) : number;
        return true;
    }

    /// <summary>
    /// Null means out of range, not zero: ChangeType throws on overflow, so 300 as byte or -1 as
    /// uint gives null instead of a wrapped value.
    /// </summary>
    private static object? ConvertIntegral(long l, Type t)
    {
        try
        {
            return t == typeof(long) ? l : Convert.ChangeType(l, t, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            return null;
        }
    }
}
