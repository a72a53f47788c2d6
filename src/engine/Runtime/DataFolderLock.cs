namespace Zembrook.Engine;

/// <summary>
/// One game per user data folder: the first instance holds an exclusive lock on a file in the folder for its whole
/// run, and a second one finds it taken and leaves the first one's save alone. The operating system drops the
/// lock when the process ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    public enum Outcome { Acquired, HeldByAnother, Unavailable }

    private readonly FileStream? _stream;

    private DataFolderLock(FileStream? stream) => _stream = stream;

    /// <summary>
    /// Takes the folder's lock. <see cref="Outcome.Unavailable"/> (a folder that cannot be created or written) gives a
    /// lock that holds nothing: such a folder keeps no save to protect, and the game runs on in memory.
    /// </summary>
    public static DataFolderLock TryAcquire(string dataDirectory, out Outcome outcome, out string? problem)
    {
        problem = null;
        var path = Path.Combine(dataDirectory, FileName);
        try
        {
            Directory.CreateDirectory(dataDirectory);
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            outcome = Outcome.Acquired;
            return new DataFolderLock(stream);
        }
        catch (IOException ex) when (File.Exists(path) && IsSharingViolation(ex))
        {
            outcome = Outcome.HeldByAnother;
            problem = ex.Message;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            outcome = Outcome.Unavailable;
            problem = ex.Message;
        }
        return new DataFolderLock(null);
    }

    public bool IsHeld => _stream is not null;

    // EWOULDBLOCK from the advisory lock on Unix, ERROR_SHARING_VIOLATION / ERROR_LOCK_VIOLATION on Windows
    private static bool IsSharingViolation(IOException ex) => (ex.HResult & 0xFFFF) is 11 or 32 or 33;

    public void Dispose() => _stream?.Dispose();
}
