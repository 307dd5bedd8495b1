/*
 * Exercises the rule that one running copy holds a data folder, using real lock and socket files
 * in a temporary folder and making all the claims inside the test process. xUnit builds a new
 * instance for each test, so every test claims a fresh folder that Dispose then removes. A winning
 * claim stays in a using variable while later claims are tried, because they are refused only as
 * long as it is held. Raise requests travel over the folder's socket, and the winner is polled for
 * them through TakeRaiseRequest.
 */
using System.Net.Sockets;
using Engine.Desktop;

namespace Engine.Desktop.Tests;

/// <summary>One copy per data folder: a second copy wakes the first and leaves; nothing else is heard.</summary>
public sealed class SingleInstanceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bubblebay-single-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { /* a left-over temp folder harms nothing */ }
    }

    /// <summary>
    /// Returns true as soon as the condition holds and false after five seconds; polling is needed
    /// because a raise request may arrive after the claim that sent it has returned.
    /// </summary>
    private static bool Within(Func<bool> condition) => SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(5));

    [Fact]
    public void A_second_copy_finds_the_first_brings_it_forward_and_a_later_start_after_it_ends_runs()
    {
        // A socket file left by a copy that ended without tidying up.
        File.WriteAllText(Path.Combine(_dir, SingleInstance.SocketFileName), "");
        using (var first = SingleInstance.Claim(_dir, out var otherAtFirst))
        {
            Assert.NotNull(first);
            Assert.False(otherAtFirst);
            // Nothing is pending yet, so the request seen below must come from the second claim.
            Assert.False(first.TakeRaiseRequest());

            Assert.Null(SingleInstance.Claim(_dir, out var otherAtSecond));
            Assert.True(otherAtSecond);
            Assert.True(Within(first.TakeRaiseRequest), "the first copy was not asked to come forward");

            // A third copy while the first still runs: the same.
            Assert.Null(SingleInstance.Claim(_dir, out var otherAtThird));
            Assert.True(otherAtThird);
            Assert.True(Within(first.TakeRaiseRequest));
        }
        // The block above has disposed the first copy, so the same folder must be free to claim
        // again.
        using var later = SingleInstance.Claim(_dir, out var otherLater);
        Assert.NotNull(later);
        Assert.False(otherLater);
    }

    [Theory]
    [InlineData("hello")]
    [InlineData("raise raise")]
    [InlineData("")]
    public void Any_other_word_on_the_socket_is_ignored(string word)
    {
        using var first = SingleInstance.Claim(_dir, out _)!;
        using (var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            s.Connect(new UnixDomainSocketEndPoint(Path.Combine(_dir, SingleInstance.SocketFileName)));
            s.Send(System.Text.Encoding.ASCII.GetBytes(word));
            // Ends only the sending half: the reader sees end of stream, while this side can still
            // receive the close awaited below.
            s.Shutdown(SocketShutdown.Send);
            // The first copy reads to the end and closes: then it has had its say.
            var buffer = new byte[1];
            s.ReceiveTimeout = 5000;
            // Receive gives 0 once the other side has closed; if that takes over five seconds it
            // throws instead of hanging the test.
            Assert.Equal(0, s.Receive(buffer));
        }
        Assert.False(first.TakeRaiseRequest());
    }

    [Fact]
    public void A_copy_without_a_window_holds_the_folder_and_a_later_copy_says_no_window_answered()
    {
        var headless = SingleInstance.Claim(_dir, window: false);
        using var held = headless.Instance;
        Assert.Equal(SingleInstance.ClaimOutcome.First, headless.Outcome);
        Assert.NotNull(headless.Instance);

        // The holder has no window to raise, so the outcome must be the same whether or not the
        // later copy has one.
        foreach (var window in new[] { false, true })
        {
            var later = SingleInstance.Claim(_dir, window);
            Assert.Equal(SingleInstance.ClaimOutcome.OtherUnreached, later.Outcome);
            Assert.False(later.MayRun);
            var line = SingleInstance.RefusalLine(later, _dir);
            Assert.Contains("no window of it answered", line);
            Assert.DoesNotContain("asked to come to the front", line);
        }
    }

    [Fact]
    public void A_folder_where_the_lock_belongs_refuses_every_copy_and_says_what_to_remove()
    {
        var lockPath = Path.Combine(_dir, SingleInstance.LockFileName);
        Directory.CreateDirectory(lockPath);
        // The second pass checks that a refused claim does not alter the folder so that the next
        // one gets through.
        for (var i = 0; i < 2; i++)
        {
            var claim = SingleInstance.Claim(_dir, window: true);
            Assert.Equal(SingleInstance.ClaimOutcome.NotAFile, claim.Outcome);
            Assert.Null(claim.Instance);
            Assert.False(claim.MayRun);
            Assert.Contains(lockPath, SingleInstance.RefusalLine(claim, _dir));
        }
    }
}
