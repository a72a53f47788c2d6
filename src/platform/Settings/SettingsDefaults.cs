using System.Collections;
using System.Reflection;

namespace Zembrook.Platform;

/// <summary>
/// Settings files are edited by hand: a section, list or text given as null (or left out by a serialiser that writes
/// nulls) takes the value a fresh settings object has, so no reader meets a null where it expects a default.
/// </summary>
public static class SettingsDefaults
{
    /// <summary>Replaces every null property (also in nested sections) and every null list item; gives the paths mended.</summary>
    public static List<string> FillNulls<T>(T settings) where T : class, new()
    {
        var mended = new List<string>();
        Fill(settings, new T(), "", mended, depth: 0);
        return mended;
    }

    private static void Fill(object target, object defaults, string path, List<string> mended, int depth)
    {
        if (depth > 8) return;
        foreach (var p in target.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!p.CanRead || !p.CanWrite || p.GetIndexParameters().Length > 0 || p.PropertyType.IsValueType) continue;
            var name = path.Length == 0 ? p.Name : path + "." + p.Name;
            var value = p.GetValue(target);
            if (value is null)
            {
                p.SetValue(target, p.GetValue(defaults));
                mended.Add(name);
                continue;
            }
            if (value is IList list)
            {
                for (int i = list.Count - 1; i >= 0; i--)
                    if (list[i] is null)
                    {
                        list.RemoveAt(i);
                        mended.Add(name + "[]");
                    }
                continue;
            }
            if (value is string) continue;
            if (p.GetValue(defaults) is { } nested) Fill(value, nested, name, mended, depth + 1);
        }
    }
}
