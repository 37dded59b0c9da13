/*
 * Checks that one holder at a time can take a data folder's lock, and that a failed attempt tells
 * a folder in use from a lock file that cannot be made. TryTake returns null in both cases: the
 * first sets the in-use flag and gives no failure text, the second does the reverse. Each test
 * works in its own temporary folder, which Dispose deletes.
 */
using HostEngine.Storage;

namespace HostEngine.Tests;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly DataFolder _folder = new(Directory.CreateTempSubdirectory("folder-lock-test-").FullName);

    public void Dispose() => Directory.Delete(_folder.Path, recursive: true);

    [Fact]
    public void A_held_folder_is_refused_as_in_use_until_its_holder_lets_it_go()
    {
        var first = DataFolderLock.TryTake(_folder, out var firstInUse, out var firstFailure);
        Assert.NotNull(first);
        Assert.False(firstInUse);
        Assert.Null(firstFailure);

        // A second DataFolder object with the same path is refused as well, so the lock goes by
        // the folder on disk and not by the object.
        Assert.Null(DataFolderLock.TryTake(new DataFolder(_folder.Path), out var inUse, out var failure));
        Assert.True(inUse);
        Assert.Null(failure);

        first.Dispose();
        using var second = DataFolderLock.TryTake(_folder, out inUse, out failure);
        Assert.NotNull(second);
        Assert.False(inUse);

        // Left behind on purpose: see the lock file's comment.
        Assert.True(_folder.Exists(DataFolderLock.FileName));
    }

    [Fact]
    public void A_lock_file_that_cannot_be_made_is_a_failure_and_not_a_folder_in_use()
    {
        // A directory under the lock file's name keeps the file from being opened or created.
        Directory.CreateDirectory(_folder.Combine(DataFolderLock.FileName));

        Assert.Null(DataFolderLock.TryTake(_folder, out var inUse, out var failure));
        Assert.False(inUse);
        Assert.False(string.IsNullOrEmpty(failure));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_lock_file_that_is_a_link_is_not_followed_and_its_target_is_not_made(bool dangling)
    {
        var outside = Directory.CreateTempSubdirectory("folder-lock-outside-").FullName;
        try
        {
            var target = Path.Combine(outside, "planted");
            if (!dangling)
                File.WriteAllText(target, "kept");
            File.CreateSymbolicLink(_folder.Combine(DataFolderLock.FileName), target);

            Assert.True(DataFolderLock.IsLink(_folder));
            Assert.Null(DataFolderLock.TryTake(_folder, out var inUse, out var failure));
            Assert.False(inUse);
            Assert.Contains("is a link", failure, StringComparison.Ordinal);
            // A dangling link's target must still be missing, and an existing target must still
            // hold its text.
            Assert.Equal(dangling ? null : "kept", File.Exists(target) ? File.ReadAllText(target) : null);
        }
        finally
        {
            // This folder lies outside _folder, so Dispose would not remove it.
            Directory.Delete(outside, recursive: true);
        }
    }
}
