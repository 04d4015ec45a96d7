namespace Moatrun.Platform;

/// <summary>
/// Claims a data folder for one running copy of the game: an exclusive lock on a small file in it, held for the
/// life of the process (the system lets go of it when the process ends, however it ends). A second copy on the
/// same folder finds it taken and runs without saving, so the two never overwrite each other's credits and
/// records.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "preferences.lock";

    private FileStream? stream;

    private DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>How an attempt to claim a folder ended.</summary>
    public enum Outcome
    {
        /// <summary>The folder is ours.</summary>
        Taken,

        /// <summary>Another copy of the game holds it.</summary>
        HeldElsewhere,

        /// <summary>The folder cannot be created or written; nothing can be saved there now anyway.</summary>
        Unavailable,

        /// <summary>
        /// Something that is not a file (a folder, a named pipe) stands where the lock belongs: no copy can claim the
        /// folder until it is moved away. The reason is what stands there ("a folder").
        /// </summary>
        Blocked,
    }

    /// <summary>Tries to claim the folder, creating it if need be.</summary>
    public static Outcome TryTake(string folder, out DataFolderLock? taken, out string? reason)
    {
        taken = null;
        reason = null;
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return Outcome.Unavailable;
        }
        // Opening a folder there says "access denied", which is not what is wrong (and not true for root).
        var kind = UnixFiles.KindOf(path);
        if (kind is not (FileKind.Missing or FileKind.Regular))
        {
            reason = UnixFiles.Describe(kind);
            return Outcome.Blocked;
        }
        try
        {
            taken = new DataFolderLock(Open(path, FileAccess.ReadWrite));
            return Outcome.Taken;
        }
        catch (UnauthorizedAccessException e)
        {
            // A folder we may only read: no saving either way, but say whether another copy is there.
            reason = e.Message;
            try
            {
                using var probe = Open(path, FileAccess.Read);
                return Outcome.Unavailable;
            }
            catch (IOException) when (File.Exists(path))
            {
                return Outcome.HeldElsewhere;
            }
            catch (Exception other) when (other is IOException or UnauthorizedAccessException)
            {
                return Outcome.Unavailable;
            }
        }
        catch (IOException e) when (File.Exists(path) && !Directory.Exists(path))
        {
            // The file is there and could not be had exclusively: another process holds it.
            reason = e.Message;
            return Outcome.HeldElsewhere;
        }
        catch (IOException e)
        {
            reason = e.Message;
            return Outcome.Unavailable;
        }
    }

    // FileShare.None takes an exclusive advisory lock on the file (flock on Linux), which another process's open
    // of the same file with FileShare.None is refused.
    private static FileStream Open(string path, FileAccess access)
        => new(path, access == FileAccess.Read ? FileMode.Open : FileMode.OpenOrCreate, access, FileShare.None);

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
