/*
 * Checks that DataFolderLock.TryAcquire admits one holder per folder at a time and tells a refusal
 * from a folder it cannot use by its outcome, with each test working under a temp path of its own.
 */
using Zembrook.Engine;

namespace Zembrook.Engine.Tests.Runtime;

public class DataFolderLockTests : IDisposable
{
    /// <summary>
    /// Only a name at this point: the first test never creates the folder, so it also shows that
    /// acquiring works when the folder does not exist yet.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zembrook-lock-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void One_holder_per_folder_and_the_lock_is_free_again_once_released()
    {
        using (var first = DataFolderLock.TryAcquire(_dir, out var outcome, out _))
        {
            Assert.Equal(DataFolderLock.Outcome.Acquired, outcome);
            Assert.True(first.IsHeld);
            // Taken while the first lock is held; leaving the block releases both, which the third
            // attempt needs.
            using var second = DataFolderLock.TryAcquire(_dir, out var refused, out var problem);
            Assert.Equal(DataFolderLock.Outcome.HeldByAnother, refused);
            Assert.False(second.IsHeld);
            Assert.NotNull(problem);
        }
        // the lock file stays behind; it does not hold the next start back
        using var again = DataFolderLock.TryAcquire(_dir, out var later, out _);
        Assert.Equal(DataFolderLock.Outcome.Acquired, later);
    }

    [Fact]
    public void A_folder_that_cannot_be_created_holds_nothing_and_refuses_no_one()
    {
        Directory.CreateDirectory(_dir);
        // A plain file as the parent makes creating "data" below it fail.
        File.WriteAllText(Path.Combine(_dir, "file"), "");
        using var none = DataFolderLock.TryAcquire(Path.Combine(_dir, "file", "data"), out var outcome, out var problem);
        Assert.Equal(DataFolderLock.Outcome.Unavailable, outcome);
        Assert.False(none.IsHeld);
        Assert.NotNull(problem);
    }
}
