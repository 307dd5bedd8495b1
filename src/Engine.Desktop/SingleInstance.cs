using System.Net.Sockets;
using System.Runtime.InteropServices;

#pragma warning disable RS0030 // a host's start-up: the second copy waits a moment, in real time, for the first copy's socket

namespace Engine.Desktop;

/// <summary>
/// One copy of the game per data folder. The first copy holds a lock file and listens on a local
/// socket beside it; a later copy finds the lock taken, asks the first through the socket to come
/// to the front, and exits. Only the same user's copies are heard (the socket is the user's alone,
/// and on Linux the peer's user is checked), and only the one word <see cref="RaiseWord"/>.
/// </summary>
public sealed class SingleInstance : IDisposable
{
    public enum ClaimOutcome
    {
        /// <summary>This copy holds the folder (or it cannot be locked at all, and this copy runs on its own).</summary>
        First,
        /// <summary>Another copy holds the folder and took the word to come to the front.</summary>
        Raised,
        /// <summary>Another copy holds the folder but did not answer (or was not asked).</summary>
        OtherUnreached,
        /// <summary>The lock file could not be made; this copy runs without one.</summary>
        Unusable,
        /// <summary>Something that is not a plain file stands where the lock belongs.</summary>
        NotAFile,
    }

    /// <summary>What a claim came to, and the one line to say about it (null when there is nothing to say).</summary>
    public readonly record struct Claimed(SingleInstance? Instance, ClaimOutcome Outcome, string? Problem)
    {
        public bool MayRun => Outcome is ClaimOutcome.First or ClaimOutcome.Unusable;
    }

    public const string LockFileName = "bubblebay.lock";
    public const string SocketFileName = "bubblebay.sock";
    public const string RaiseWord = "raise";
    private const int ConnectTries = 20;
    private const int ConnectPauseMs = 100;

    private readonly FileStream _lock;
    private readonly Socket _listener;
    private readonly string _socketPath;
    private readonly Thread _thread;
    private int _raise;
    private volatile bool _disposed;

    private SingleInstance(FileStream lockFile, Socket listener, string socketPath)
    {
        _lock = lockFile;
        _listener = listener;
        _socketPath = socketPath;
        _thread = new Thread(Listen) { IsBackground = true, Name = "single instance" };
        _thread.Start();
    }

    /// <summary>The one console line of a copy that is refused because another holds the folder.</summary>
    public static string RefusalLine(Claimed claim, string dataDir) => claim.Outcome switch
    {
        ClaimOutcome.Raised => "BubbleBay is already running: its window was asked to come to the front.",
        ClaimOutcome.NotAFile => claim.Problem!,
        _ => $"BubbleBay is already running with the data folder '{dataDir}', and no window of it answered (a copy without a window, or one still starting or closing); this copy leaves it alone.",
    };

    /// <summary>True once since the last call when a second copy asked for the window.</summary>
    public bool TakeRaiseRequest() => Interlocked.Exchange(ref _raise, 0) != 0;

    /// <summary>
    /// Becomes the first copy (returns it), or, when another copy holds the folder, asks it to come to
    /// the front and returns null with <paramref name="otherRunning"/> set. When the folder cannot be
    /// used at all, returns null and lets this copy run on its own.
    /// </summary>
    public static SingleInstance? Claim(string dataDir, out bool otherRunning)
    {
        var claim = Claim(dataDir, window: true);
        if (claim.Problem is { } problem) Log.Warning(problem);
        otherRunning = claim.Outcome is ClaimOutcome.Raised or ClaimOutcome.OtherUnreached or ClaimOutcome.NotAFile;
        return claim.Instance;
    }

    /// <summary>
    /// Claims the folder without writing a log line (the run's log is opened only once the claim is
    /// ours, so a refused copy leaves the running one's files alone). A copy with a
    /// <paramref name="window"/> listens for later copies, and asks a running one to come to the front.
    /// </summary>
    public static Claimed Claim(string dataDir, bool window)
    {
        var lockPath = Path.Combine(dataDir, LockFileName);
        var socketPath = Path.Combine(dataDir, SocketFileName);
        FileStream? lockFile = null;
        try
        {
            Directory.CreateDirectory(dataDir);
            // Anything but a plain file there (a folder, a pipe) would let every copy run, or hang this one.
            if (Directory.Exists(lockPath) || (File.Exists(lockPath) && !RegularFile.Is(lockPath)))
                return new Claimed(null, ClaimOutcome.NotAFile, $"'{lockPath}' is not a plain file, so this copy cannot tell whether another one runs; remove it and start again.");
            // FileShare.None is an exclusive lock of the file (flock on Unix) for as long as this copy runs.
            lockFile = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(lockPath))
        {
            return new Claimed(null, window && AskToRaise(socketPath) ? ClaimOutcome.Raised : ClaimOutcome.OtherUnreached, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Claimed(null, ClaimOutcome.Unusable, $"Cannot keep to one copy of the game ({e.Message}); going on.");
        }

        // A copy without a window has nothing to bring forward; a later copy finds no one listening.
        if (!window) return new Claimed(new SingleInstance(lockFile, new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified), ""), ClaimOutcome.First, null);
        try
        {
            // The lock is ours, so a socket file left there is from a copy that has ended.
            if (File.Exists(socketPath)) File.Delete(socketPath);
            var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            listener.Bind(new UnixDomainSocketEndPoint(socketPath));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(socketPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            listener.Listen(4);
            return new Claimed(new SingleInstance(lockFile, listener, socketPath), ClaimOutcome.First, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SocketException or PlatformNotSupportedException)
        {
            // Still the only copy (the lock holds); a later copy just cannot bring this one forward.
            return new Claimed(new SingleInstance(lockFile, new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified), ""), ClaimOutcome.First,
                $"A second copy of the game will not be able to bring this one to the front: {e.Message}");
        }
    }

    /// <summary>True when the running copy took the word.</summary>
    private static bool AskToRaise(string socketPath)
    {
        // Started at the same moment, the first copy may not be listening yet.
        for (var i = 0; i < ConnectTries; i++)
        {
            try
            {
                using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                s.Connect(new UnixDomainSocketEndPoint(socketPath));
                s.Send(System.Text.Encoding.ASCII.GetBytes(RaiseWord));
                s.Shutdown(SocketShutdown.Send);
                return true;
            }
            catch (Exception e) when (e is SocketException or IOException) { Thread.Sleep(ConnectPauseMs); }
        }
        return false;
    }

    private void Listen()
    {
        if (_socketPath.Length == 0) return;
        var buffer = new byte[16];
        while (!_disposed)
        {
            Socket peer;
            try { peer = _listener.Accept(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            using (peer)
            {
                try
                {
                    if (!SameUser(peer)) continue;
                    peer.ReceiveTimeout = 1000;
                    var n = 0;
                    while (n < buffer.Length)
                    {
                        var got = peer.Receive(buffer, n, buffer.Length - n, SocketFlags.None);
                        if (got == 0) break;
                        n += got;
                    }
                    if (n == RaiseWord.Length && System.Text.Encoding.ASCII.GetString(buffer, 0, n) == RaiseWord) Interlocked.Exchange(ref _raise, 1);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { /* a peer that went away says nothing */ }
            }
        }
    }

    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEuid();

    // SOL_SOCKET and SO_PEERCRED on Linux; struct ucred is pid, uid, gid.
    private const int SolSocket = 1, SoPeerCred = 17;

    /// <summary>On Linux, only a peer running as this user is heard; elsewhere the socket file's rights keep others out.</summary>
    private static bool SameUser(Socket peer)
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            var cred = new byte[12];
            if (peer.GetRawSocketOption(SolSocket, SoPeerCred, cred) < 12) return false;
            return BitConverter.ToUInt32(cred, 4) == GetEuid();
        }
        catch (Exception e) when (e is SocketException or DllNotFoundException or EntryPointNotFoundException or PlatformNotSupportedException) { return false; }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { _listener.Dispose(); } catch (SocketException) { }
        try
        {
            if (_socketPath.Length > 0 && File.Exists(_socketPath)) File.Delete(_socketPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _lock.Dispose();
    }
}
