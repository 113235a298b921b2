using System.Globalization;
using System.Text;

namespace Skyrowan.Engine.Hosting;

/// <summary>
/// One game per data folder: an exclusive lock on <c>skyrowan.lock</c> in the saved-progress folder, held for
/// as long as the game runs. Two copies on one folder would each keep their own copy of the progress in memory
/// and write it over the other's (one buys a truck, the other's next win restores the cash). The lock is the
/// operating system's (released when the process ends, however it ends), so a killed game never leaves a
/// stale lock behind.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "skyrowan.lock";

    /// <summary>EWOULDBLOCK: another process holds the lock.</summary>
    private const int HeldElsewhere = 11;

    private readonly FileStream stream;

    private InstanceLock(FileStream stream, string path)
    {
        this.stream = stream;
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>What <see cref="TryAcquire"/> found.</summary>
    public enum Outcome
    {
        /// <summary>The lock is this process's until disposed.</summary>
        Acquired,

        /// <summary>Another copy of the game holds it: this one must not touch the saved progress.</summary>
        Held,

        /// <summary>No lock can be taken here (a read-only folder, a file in place of the folder); the store then
        /// cannot write either, so going on is safe.</summary>
        Unavailable,
    }

    /// <summary>
    /// Takes the lock of the data folder <paramref name="folder"/> (created if missing). Null unless
    /// <paramref name="outcome"/> is <see cref="Outcome.Acquired"/>; <paramref name="problem"/> says why in words.
    /// Never throws for the file system's reasons and never waits.
    /// </summary>
    public static InstanceLock? TryAcquire(string folder, out Outcome outcome, out string problem)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var path = Path.Combine(folder, FileName);
        problem = string.Empty;
        try
        {
            Directory.CreateDirectory(folder);
            FileStream stream;
            try
            {
                // FileShare.None is an exclusive flock(2) on Unix: a second open anywhere fails at once.
                stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (UnauthorizedAccessException) when (File.Exists(path))
            {
                stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            }

            if (stream.CanWrite)
            {
                // Who holds it, for a person looking at the folder; never read back.
                stream.SetLength(0);
                stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
                stream.Flush();
            }

            outcome = Outcome.Acquired;
            return new InstanceLock(stream, path);
        }
        catch (IOException ex) when (ex.HResult == HeldElsewhere)
        {
            outcome = Outcome.Held;
            problem = "another copy of the game is running with this data folder";
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            outcome = Outcome.Unavailable;
            problem = ex.Message;
            return null;
        }
    }

    public void Dispose() => stream.Dispose();
}
