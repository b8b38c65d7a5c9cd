/*
 * Serialises the running game's state to indented JSON through one forward-only writer, which is
 * why the scene is walked once for objects and again for texts. Write drives both passes; ToJson
 * and WriteFile only choose where the bytes go. For each component, MembersOf finds by reflection
 * which members IsPlain accepts, WriteMembers reads their current values, and WriteValue picks the
 * JSON form. Single numbers and the parts of vectors and lists all end in WriteNumberValue, so
 * they share one format. The only state kept between calls is the member list per component type.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Vexlo.Platform.Core;
using Vexlo.Platform.UI;
using GameColor = Vexlo.Platform.Rendering.Color;

namespace Vexlo.Desktop.Automation;

/// <summary>
/// An inspector's view of a scene as JSON: every object depth first with its pose and the plain
/// values of its components (numbers, booleans, text, vectors, lists of numbers), and every screen
/// and world text with whether it is shown.
/// </summary>
public static class SceneDump
{
    /// <summary>
    /// Reflection results by component type, so each type is examined once; read and filled only
    /// under the lock in MembersOf.
    /// </summary>
    private static readonly Dictionary<Type, MemberInfo[]> Members = new();

    /// <summary>
    /// Complete only because Write disposes its JSON writer, and so flushes it, before the stream's
    /// bytes are taken.
    /// </summary>
    public static string ToJson(Runtime runtime)
    {
        using var stream = new MemoryStream();
        Write(stream, runtime);
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Writes the dump whole or not at all (see <see cref="AtomicFile"/>); IO failures reach the caller.</summary>
    public static void WriteFile(string path, Runtime runtime) => AtomicFile.Write(path, stream => Write(stream, runtime));

    /// <summary>
    /// The stream stays open and belongs to the caller. With no scene loaded the document keeps its
    /// shape: an empty scene name and two empty arrays.
    /// </summary>
    public static void Write(Stream stream, Runtime runtime)
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        var scene = runtime.Scene;
        w.WriteStartObject();
        w.WriteNumber("frame", runtime.Time.FrameCount);
        WriteNumber(w, "time", runtime.Time.Time);
        w.WriteString("scene", scene?.Name ?? "");
        w.WriteStartArray("objects");
        if (scene is not null)
            foreach (var o in scene.AllObjects()) WriteObject(w, o);
        w.WriteEndArray();
        w.WriteStartArray("texts");
        if (scene is not null)
            foreach (var o in scene.AllObjects())
                foreach (var c in o.Components)
                {
                    // A destroyed component can still be in the object's list, so both passes skip
                    // it.
                    if (c.IsDestroyed) continue;
                    if (c is Text t) WriteText(w, o, t.Value, t.Shown);
                    else if (c is WorldText wt) WriteText(w, o, wt.Value, wt.Shown);
                }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteText(Utf8JsonWriter w, GameObject o, string text, bool shown)
    {
        w.WriteStartObject();
        w.WriteString("path", o.Path);
        w.WriteString("text", text);
        w.WriteBoolean("shown", shown);
        w.WriteEndObject();
    }

    private static void WriteObject(Utf8JsonWriter w, GameObject o)
    {
        w.WriteStartObject();
        w.WriteString("path", o.Path);
        w.WriteString("name", o.Name);
        w.WriteString("tag", o.Tag);
        w.WriteBoolean("active", o.ActiveInHierarchy);
        WriteVector(w, "position", o.Transform.Position);
        WriteVector(w, "euler", o.Transform.EulerAngles);
        w.WriteStartObject("components");
        // JSON names within one object should be unique, so names already used are remembered.
        // With components A, B, B the keys are "A", "B" and "B#2": the index is zero-based and
        // counts destroyed entries too.
        var seen = new HashSet<string>();
        foreach (var c in o.Components)
        {
            if (c.IsDestroyed) continue;
            string name = c.GetType().Name;
            // A second component of one type gets its position in the object's list after its name.
            if (!seen.Add(name)) name = $"{name}#{o.Components.ToList().IndexOf(c)}";
            w.WriteStartObject(name);
            WriteMembers(w, c);
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>
    /// Reading a property runs the component's own getter. The value is fetched before anything is
    /// written, so a getter that throws just leaves its member out and the JSON stays well formed.
    /// </summary>
    private static void WriteMembers(Utf8JsonWriter w, Component c)
    {
        foreach (var m in MembersOf(c.GetType()))
        {
            object? value;
            try
            {
                value = m is FieldInfo f ? f.GetValue(c) : ((PropertyInfo)m).GetValue(c);
            }
            catch (TargetInvocationException)
            {
                continue;
            }
            WriteValue(w, m.Name, value);
        }
    }

    /// <summary>Public fields and readable properties of the component's own types (not of the engine base).</summary>
    private static MemberInfo[] MembersOf(Type type)
    {
        lock (Members)
        {
            if (Members.TryGetValue(type, out var known)) return known;
            var list = new List<MemberInfo>();
            // Goes from the derived type up to, but not including, Component, inserting at the
            // front each time. Base members therefore come first, and within one type properties
            // precede fields.
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            {
                const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
                list.InsertRange(0, t.GetFields(flags).Where(f => IsPlain(f.FieldType)));
                // A property counts as public when either accessor is, hence the separate check on
                // the getter; indexers are left out because they need an argument.
                list.InsertRange(0, t.GetProperties(flags).Where(p => p.CanRead && p.GetIndexParameters().Length == 0 && p.GetMethod!.IsPublic && IsPlain(p.PropertyType)));
            }
            // An overridden property is found once per declaring type, and the base-most entry is
            // kept. Reading through it still calls the override, since the getter is virtual.
            var members = list.GroupBy(m => m.Name).Select(g => g.First()).ToArray();
            Members[type] = members;
            return members;
        }
    }

    /// <summary>
    /// Decides by declared type what WriteValue will later receive, so the two must change
    /// together: a type accepted here without a case there falls to the conversion to double.
    /// </summary>
    private static bool IsPlain(Type t)
    {
        // A nullable is judged by its inner type; when read it arrives boxed as the plain value or
        // as null, so WriteValue needs no case for it.
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t.IsPrimitive || t == typeof(string) || t == typeof(decimal) || t.IsEnum) return true;
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(GameColor)) return true;
        if (t.IsArray) return t.GetElementType() is { } e && (IsNumber(e) || e == typeof(bool));
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsNumber(t.GetGenericArguments()[0]);
        return false;
    }

    private static bool IsNumber(Type t) => t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint);

    private static void WriteValue(Utf8JsonWriter w, string name, object? value)
    {
        switch (value)
        {
            case null: w.WriteNull(name); break;
            case bool b: w.WriteBoolean(name, b); break;
            // Must come before the IEnumerable case, because a string is also a sequence of
            // characters.
            case string s: w.WriteString(name, s); break;
            // Written by name; without this case an enum would reach the default and come out as
            // its number.
            case Enum e: w.WriteString(name, e.ToString()); break;
            case float f: WriteNumber(w, name, f); break;
            case double d: WriteNumber(w, name, d); break;
            case Vector2 v: WriteArray(w, name, v.X, v.Y); break;
            case Vector3 v: WriteVector(w, name, v); break;
            case Vector4 v: WriteArray(w, name, v.X, v.Y, v.Z, v.W); break;
            case Quaternion q: WriteArray(w, name, q.X, q.Y, q.Z, q.W); break;
            case GameColor c: WriteArray(w, name, c.R, c.G, c.B, c.A); break;
            case System.Collections.IEnumerable list:
                w.WriteStartArray(name);
                foreach (var item in list)
                {
                    if (item is bool ib) w.WriteBooleanValue(ib);
                    else WriteNumberValue(w, System.Convert.ToDouble(item, System.Globalization.CultureInfo.InvariantCulture));
                }
                w.WriteEndArray();
                break;
            // Integers and decimals arrive here and pass through double: 5 becomes 5.0, fits a
            // float exactly and is written as 5.
            default: WriteNumber(w, name, System.Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }

    private static void WriteVector(Utf8JsonWriter w, string name, Vector3 v) => WriteArray(w, name, v.X, v.Y, v.Z);

    private static void WriteArray(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) WriteNumberValue(w, v);
        w.WriteEndArray();
    }

    /// <summary>Numbers as they are; a value that is not finite (JSON has no such number) as null.</summary>
    private static void WriteNumber(Utf8JsonWriter w, string name, double v)
    {
        w.WritePropertyName(name);
        WriteNumberValue(w, v);
    }

    private static void WriteNumberValue(Utf8JsonWriter w, double v)
    {
        if (!double.IsFinite(v)) { w.WriteNullValue(); return; }
        // Floats keep their own shortest form rather than the double's expansion (0.1f not 0.10000000149).
        float f = (float)v;
        // Equality means the value fits a float without loss. 0.1f widened to double passes and
        // prints 0.1; the integer 16777217 becomes 16777216 as a float, fails, and is written from
        // the double. Validation can be skipped because a finite number in the invariant culture
        // is already valid JSON.
        if (f == v) w.WriteRawValue(f.ToString("R", System.Globalization.CultureInfo.InvariantCulture).Replace("E", "e"), skipInputValidation: true);
        else w.WriteNumberValue(v);
    }
}
