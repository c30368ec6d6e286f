/*
 * Checks that DataFolderLock lets one holder at a time use a set of folders, and that disposing
 * the lock frees them. TryTake returns null and names the busy folder when one is already held.
 */
using Curbcut.Engine.Platform;
using Curbcut.Engine.Tests.Storage;

namespace Curbcut.Engine.Tests.Platform;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void AFolderHeldOnceCannotBeTakenAgain_UntilItIsLetGo()
    {
        string data = _dir.File("data");
        string state = _dir.File("state");

        using (DataFolderLock? first = DataFolderLock.TryTake([data, state], out string? none))
        {
            Assert.NotNull(first);
            Assert.Null(none);
            // "other" is free and listed first, so it may be taken before "state" proves busy; the
            // refusal must then give it back.
            Assert.Null(DataFolderLock.TryTake([_dir.File("other"), state], out string? busy));
            Assert.Equal(state, busy);
            // The copy that was turned away holds nothing it took on the way.
            using DataFolderLock? other = DataFolderLock.TryTake([_dir.File("other")], out _);
            Assert.NotNull(other);
        }

        using DataFolderLock? again = DataFolderLock.TryTake([data, state], out _);
        Assert.NotNull(again);
    }

    [Fact]
    public void ALockFilePlantedAsALink_IsNotFollowed_AndTheFolderIsNotLocked()
    {
        string data = _dir.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(_dir.File("victim"), "mine");
        File.CreateSymbolicLink(Path.Combine(data, DataFolderLock.FileName), _dir.File("victim"));

        using DataFolderLock? taken = DataFolderLock.TryTake([data], out string? busy);

        // A planted link doesn't block the start: a lock object comes back, no folder is called
        // busy, and the link's target keeps its text.
        Assert.NotNull(taken);
        Assert.Null(busy);
        Assert.Equal("mine", File.ReadAllText(_dir.File("victim")));
    }
}
