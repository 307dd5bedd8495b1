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

    /// <summary>True once since the last call when a second copy asked for the window.</summary>
    public bool TakeRaiseRequest() => Interlocked.Exchange(ref _raise, 0) != 0;

    /// <summary>
    /// Becomes the first copy (returns it), or, when another copy holds the folder, asks it to come to
    /// the front and returns null with <paramref name="otherRunning"/> set. When the folder cannot be
    /// used at all, returns null and lets this copy run on its own.
    /// </summary>
    public static SingleInstance? Claim(string dataDir, out bool otherRunning)
    {
        otherRunning = false;
        var lockPath = Path.Combine(dataDir, LockFileName);
        var socketPath = Path.Combine(dataDir, SocketFileName);
        FileStream? lockFile = null;
        try
        {
            Directory.CreateDirectory(dataDir);
            // FileShare.None is an exclusive lock of the file (flock on Unix) for as long as this copy runs.
            lockFile = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(lockPath))
        {
            otherRunning = true;
            AskToRaise(socketPath);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot keep to one copy of the game ({e.Message}); going on.");
            return null;
        }

        try
        {
            // The lock is ours, so a socket file left there is from a copy that has ended.
            if (File.Exists(socketPath)) File.Delete(socketPath);
            var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            listener.Bind(new UnixDomainSocketEndPoint(socketPath));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(socketPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            listener.Listen(4);
            return new SingleInstance(lockFile, listener, socketPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SocketException or PlatformNotSupportedException)
        {
            // Still the only copy (the lock holds); a later copy just cannot bring this one forward.
            Log.Warning($"A second copy of the game will not be able to bring this one to the front: {e.Message}");
            return new SingleInstance(lockFile, new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified), "");
        }
    }

    private static void AskToRaise(string socketPath)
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
                return;
            }
            catch (Exception e) when (e is SocketException or IOException) { Thread.Sleep(ConnectPauseMs); }
        }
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
