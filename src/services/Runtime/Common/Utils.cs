/*
 * Prefixes a message with the library name and the caller's tag through Format, then hands
 * warnings and errors to the engine log at their own level, keeping no state.
 */
using Zembrook.Engine;

namespace Vexlar.KesmoLib.Runtime.Common;

/// <summary>The library's log: "KesmoLib::" + tag + " -> " + message. Information lines print nothing.</summary>
public static class Utils
{
    public static string Format(string tag, string message) => "KesmoLib::" + tag + " -> " + message;

    public static void KesmoLibLog(string tag, string message) { }

    public static void KesmoLibLogWarning(string tag, string message) => Log.Warning(Format(tag, message));

    public static void KesmoLibLogError(string tag, string message) => Log.Error(Format(tag, message));
}
