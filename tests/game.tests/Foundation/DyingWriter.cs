using Zembrook.Engine;

namespace Zembrook.Tests.Foundation;

/// <summary>The process ending at a save, as a kill or a closed window ends it.</summary>
public sealed class ProcessKilled : Exception
{
    public ProcessKilled() : base("the process was killed at a save") { }
}

/// <summary>
/// A preference writer that lets the first saves through and dies at the next one: it leaves half a temporary file
/// (killed mid-write) and then either throws, so nothing after that save runs, or stops writing while the game
/// goes on in memory. Either way nothing reaches the file again.
/// </summary>
public sealed class DyingWriter(int savesLetThrough, bool throwAtDeath) : IPreferenceWriter
{
    /// <summary>Saves that reached the file.</summary>
    public int Written { get; private set; }

    /// <summary>Saves asked of the writer, written or not.</summary>
    public int Asked { get; private set; }

    public bool Dead { get; private set; }

    /// <summary>Set once the test has seen the death: later saves (the test tearing down) are dropped quietly.</summary>
    public bool Buried { get; set; }

    public void Write(string path, string text)
    {
        Asked++;
        if (!Dead && Written < savesLetThrough)
        {
            AtomicPreferenceWriter.Instance.Write(path, text);
            Written++;
            return;
        }
        if (!Dead)
        {
            Dead = true;
            File.WriteAllText(path + ".tmp", text[..(text.Length / 2)]);
        }
        if (throwAtDeath && !Buried) throw new ProcessKilled();
    }
}
