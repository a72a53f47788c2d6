using System.Text;
using Zembrook.Engine;

namespace Zembrook.Platform;

/// <summary>
/// Appends lines to a JSON-lines file in UTF-8 without a byte-order mark (strict readers reject one). A write that
/// fails is reported once, until a write succeeds again, and never thrown into the game.
/// </summary>
public sealed class JsonLinesFile(string fileName, string tag)
{
    private static readonly Encoding Utf8NoBom = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
    private readonly object _gate = new();
    private bool _failing;

    public void Append(string path, string line)
    {
        lock (_gate)
        {
            try
            {
                File.AppendAllText(path, line + "\n", Utf8NoBom);
                _failing = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                if (_failing) return;
                _failing = true;
                Log.Warning($"{tag} could not write {fileName}: {ex.Message}");
            }
        }
    }
}
