/*
 * Turns an object graph into JSON text by recursive descent. The two public classes at the end
 * call the static `Write`, which creates one writer per call, so the builder and the indent
 * setting are not shared between calls. `WriteValue` picks a form from the type it is given rather
 * than from the value, which lets a null still be written as that type's default. Objects, arrays
 * and dictionaries call back into it one level deeper, and that depth drives both the indentation
 * and the nesting limit.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace Brelmont.Platform.Json;

/// <summary>
/// Writes plain records as JSON: members in declaration order, an unset (null) text as "", booleans as
/// true/false, numbers bare, lists and arrays as arrays, dictionaries as objects in their own order,
/// nested records as objects (an unset one with its members at their defaults).
/// </summary>
internal sealed class JsonRecordWriter
{
    /// <summary>
    /// The root is depth 0, so depth 32 is still written and 33 throws. This ends a cycle of
    /// references with an exception instead of a stack overflow.
    /// </summary>
    private const int MaxDepth = 32;
    private readonly StringBuilder _sb = new();
    private readonly bool _indented;

    private JsonRecordWriter(bool indented) => _indented = indented;

    public static string Write(object record, bool indented)
    {
        ArgumentNullException.ThrowIfNull(record);
        var writer = new JsonRecordWriter(indented);
        writer.WriteValue(record, record.GetType(), 0);
        return writer._sb.ToString();
    }

    /// <summary>
    /// The order of the tests matters: `string` and dictionaries are also `IEnumerable`, and `char`
    /// is also primitive, so each must be caught before the broader test. Only a null
    /// `Nullable&lt;T&gt;` gives `null`: a null `int?` is written as `null`, a null `string` as
    /// `""`.
    /// </summary>
    private void WriteValue(object? value, Type type, int depth)
    {
        if (depth > MaxDepth) throw new InvalidOperationException($"Record nesting deeper than {MaxDepth} at {type.Name}");

        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            if (value == null) { _sb.Append("null"); return; }
            type = underlying;
        }

        if (type == typeof(string)) { JsonText.AppendQuoted(_sb, (string?)value); return; }
        if (type == typeof(bool)) { _sb.Append((bool)(value ?? false) ? "true" : "false"); return; }
        if (type == typeof(char)) { JsonText.AppendQuoted(_sb, value?.ToString() ?? "\0"); return; }
        if (type.IsEnum)
        {
            // Enums go out as their number, not their name; an unsigned value above
            // `long.MaxValue` throws an `OverflowException`.
            _sb.Append(Convert.ToInt64(value ?? Activator.CreateInstance(type), CultureInfo.InvariantCulture));
            return;
        }
        if (type.IsPrimitive || type == typeof(decimal))
        {
            WriteNumber(value ?? Activator.CreateInstance(type)!);
            return;
        }
        if (typeof(IDictionary).IsAssignableFrom(type)) { WriteDictionary((IDictionary?)value, depth); return; }
        if (typeof(IEnumerable).IsAssignableFrom(type)) { WriteArray((IEnumerable?)value, ElementType(type), depth); return; }
        WriteObject(value, type, depth);
    }

    private void WriteNumber(object number)
    {
        switch (number)
        {
            // JSON has no NaN or infinity, so these guarded cases must stand before the plain
            // `double` and `float` ones.
            case double d when !double.IsFinite(d):
            case float f when !float.IsFinite(f):
                throw new InvalidOperationException($"Cannot write {number} as a JSON number");
            case double d: _sb.Append(d.ToString("R", CultureInfo.InvariantCulture)); break;
            case float f: _sb.Append(f.ToString("R", CultureInfo.InvariantCulture)); break;
            default: _sb.Append(Convert.ToString(number, CultureInfo.InvariantCulture)); break;
        }
    }

    private void WriteObject(object? value, Type type, int depth)
    {
        var members = RecordMembers.Of(type);
        _sb.Append('{');
        for (var i = 0; i < members.Count; i++)
        {
            if (i > 0) _sb.Append(',');
            NewLine(depth + 1);
            JsonText.AppendQuoted(_sb, members[i].Name);
            _sb.Append(_indented ? ": " : ":");
            // The declared member type is passed on, so members added by a derived class are left
            // out. Under a null record each member gets null in turn, so a type that contains
            // itself runs into `MaxDepth` even when the reference is unset.
            WriteValue(value == null ? null : members[i].Get(value), members[i].Type, depth + 1);
        }
        if (members.Count > 0) NewLine(depth);
        _sb.Append('}');
    }

    private void WriteArray(IEnumerable? items, Type elementType, int depth)
    {
        _sb.Append('[');
        var any = false;
        if (items != null)
        {
            foreach (var item in items)
            {
                if (any) _sb.Append(',');
                any = true;
                NewLine(depth + 1);
                // Items go by their runtime type, unlike record members; the element type serves
                // only null items, so a null in a `List<string>` becomes `""`.
                WriteValue(item, item?.GetType() ?? elementType, depth + 1);
            }
        }
        if (any) NewLine(depth);
        _sb.Append(']');
    }

    private void WriteDictionary(IDictionary? dictionary, int depth)
    {
        _sb.Append('{');
        var any = false;
        if (dictionary != null)
        {
            // Needed only for null values: the second type argument of a `Dictionary<string,
            // string>` makes them `""`.
            var valueType = dictionary.GetType().GetGenericArguments().ElementAtOrDefault(1) ?? typeof(object);
            foreach (DictionaryEntry entry in dictionary)
            {
                if (any) _sb.Append(',');
                any = true;
                NewLine(depth + 1);
                JsonText.AppendQuoted(_sb, Convert.ToString(entry.Key, CultureInfo.InvariantCulture));
                _sb.Append(_indented ? ": " : ":");
                WriteValue(entry.Value, entry.Value?.GetType() ?? valueType, depth + 1);
            }
        }
        // Skipped when nothing was written, so an empty or null dictionary stays `{}` on one line.
        if (any) NewLine(depth);
        _sb.Append('}');
    }

    private void NewLine(int depth)
    {
        if (!_indented) return;
        _sb.Append('\n').Append(' ', depth * 2);
    }

    private static Type ElementType(Type enumerable)
    {
        if (enumerable.IsArray) return enumerable.GetElementType()!;
        // `GetInterfaces` leaves out the type itself, so it is appended for a member declared as
        // `IEnumerable<T>`.
        var generic = enumerable.GetInterfaces().Append(enumerable)
            .FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IEnumerable<>));
        return generic?.GetGenericArguments()[0] ?? typeof(object);
    }
}

/// <summary>Request records as the compact JSON the server expects.</summary>
public static class RequestJsonWriter
{
    public static string Write(object record) => JsonRecordWriter.Write(record, indented: false);
}

/// <summary>The general serialiser: the same rules, indented by default (the search request is sent so).</summary>
public static class GeneralJsonSerializer
{
    public static string Serialize(object value, bool indented = true) => JsonRecordWriter.Write(value, indented);
}
