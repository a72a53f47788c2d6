using System.Globalization;
using System.Text;
using System.Text.Json;
using Zembrook.Engine;
using Calendar = Zembrook.Engine.Calendar;

namespace Zembrook.Platform;

/// <summary>One parameter of a recorded call: its name and a value that is an integer, a floating number or text.</summary>
public readonly record struct EventParameter(string Name, object? Value)
{
    public static EventParameter Int(string name, long value) => new(name, value);
    public static EventParameter Float(string name, double value) => new(name, value);
    public static EventParameter Text(string name, string? value) => new(name, value ?? "");
    public static EventParameter Bool(string name, bool value) => new(name, value);
}

/// <summary>
/// The simulated SDKs' record of what they were asked to send: one JSON line per call in analytics.jsonl in the
/// user data folder (time, sink, kind, name, parameters in order with their types). Never holds a key or token.
/// Writing never throws into the game.
/// </summary>
public static class EventLog
{
    public const string FileName = "analytics.jsonl";
    private static readonly JsonLinesFile File = new(FileName, "[EventLog]");

    public static string PathInDataFolder => Path.Combine(Application.PersistentDataPath, FileName);

    /// <summary>Observers of every recorded line (tests, the debug panel).</summary>
    public static event Action<string>? Recorded;

    public static void Append(string sink, string kind, string name, IReadOnlyList<EventParameter>? parameters = null)
    {
        string line;
        try
        {
            line = Format(Calendar.UtcNow, sink, kind, name, parameters);
        }
        catch (Exception ex)
        {
            Log.Warning($"[EventLog] could not record {kind} '{name}': {ex.GetType().Name}");
            return;
        }
        File.Append(PathInDataFolder, line);
        Recorded?.Invoke(line);
    }

    public static string Format(DateTime utc, string sink, string kind, string name, IReadOnlyList<EventParameter>? parameters)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("sink", sink);
            w.WriteString("kind", kind);
            w.WriteString("name", name);
            w.WriteStartArray("params");
            if (parameters is not null)
            {
                foreach (var p in parameters)
                {
                    w.WriteStartObject();
                    w.WriteString("name", p.Name);
                    switch (p.Value)
                    {
                        case int or long or short or byte or uint or sbyte or ushort:
                            w.WriteString("type", "int");
                            w.WriteNumber("value", Convert.ToInt64(p.Value, CultureInfo.InvariantCulture));
                            break;
                        case ulong ul:
                            w.WriteString("type", "int");
                            w.WriteNumber("value", ul);
                            break;
                        case float f when float.IsFinite(f):
                            w.WriteString("type", "float");
                            w.WriteNumber("value", f);
                            break;
                        case float f:
                            WriteFloat(w, f);
                            break;
                        case double d:
                            WriteFloat(w, d);
                            break;
                        case bool b:
                            w.WriteString("type", "bool");
                            w.WriteBoolean("value", b);
                            break;
                        default:
                            w.WriteString("type", "string");
                            w.WriteString("value", p.Value is null ? "" : Convert.ToString(p.Value, CultureInfo.InvariantCulture));
                            break;
                    }
                    w.WriteEndObject();
                }
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteFloat(Utf8JsonWriter w, double d)
    {
        w.WriteString("type", "float");
        // JSON has no NaN or infinity: such a value is written as its text
        if (double.IsFinite(d)) w.WriteNumber("value", d);
        else w.WriteString("value", d.ToString(CultureInfo.InvariantCulture));
    }
}
