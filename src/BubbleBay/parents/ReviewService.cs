using Engine;

namespace BubbleBay;

/// <summary>What the store's in-app review service hands back for a request: the ticket a launch needs.</summary>
public sealed record ReviewInfo(string Ticket);

/// <summary>
/// One asynchronous call to the review service. The caller polls <see cref="IsDone"/> once per frame;
/// when done, <see cref="Error"/> says why it failed (null: it worked) and <see cref="Result"/> holds
/// what it gave.
/// </summary>
public sealed class ReviewOperation<T> where T : class
{
    public bool IsDone { get; private set; }
    public string? Error { get; private set; }
    public T? Result { get; private set; }

    public void Succeed(T result)
    {
        if (IsDone) return;
        Result = result;
        IsDone = true;
    }

    public void Fail(string error)
    {
        if (IsDone) return;
        Error = string.IsNullOrEmpty(error) ? "failed" : error;
        IsDone = true;
    }
}

/// <summary>Nothing: what a launch gives back.</summary>
public sealed class ReviewLaunched
{
    public static readonly ReviewLaunched Value = new();
    private ReviewLaunched() { }
}

/// <summary>
/// The store's in-app review service, as the rating flow uses it: ask for a review ticket, then
/// launch the review card with it. Either may fail. Calls return at once; operations finish later.
/// </summary>
public interface IReviewService
{
    ReviewOperation<ReviewInfo> RequestReviewFlow();
    ReviewOperation<ReviewLaunched> LaunchReviewFlow(ReviewInfo info);
}

/// <summary>The desktop has no store card: every request fails at once, so the flow opens the store page.</summary>
public sealed class DesktopReviewService : IReviewService
{
    public const string NoCard = "There is no in-app review card on this platform.";

    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        Log.Trace("review service: request (no card on this platform)");
        var op = new ReviewOperation<ReviewInfo>();
        op.Fail(NoCard);
        return op;
    }

    public ReviewOperation<ReviewLaunched> LaunchReviewFlow(ReviewInfo info)
    {
        var op = new ReviewOperation<ReviewLaunched>();
        op.Fail(NoCard);
        return op;
    }
}

/// <summary>How a scripted review service answers.</summary>
public enum ReviewScript
{
    /// <summary>The request fails (no store on the device).</summary>
    RequestError,
    /// <summary>The request works and the launch fails.</summary>
    LaunchError,
    /// <summary>Both work; whether a card shows is up to focus (a script's "focus lost").</summary>
    Card,
}

/// <summary>
/// A review service that answers as it is told, for tests and for headless runs that play each path
/// (<c>--review</c>). With <see cref="Hold"/> the operations wait until <see cref="ReleaseAll"/>;
/// otherwise they finish at once.
/// </summary>
public sealed class ScriptedReviewService(ReviewScript script) : IReviewService
{
    private readonly List<Action> _held = [];

    public ReviewScript Script { get; set; } = script;
    public bool Hold { get; set; }
    public int Requests { get; private set; }
    public int Launches { get; private set; }

    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        Requests++;
        Log.Trace($"review service: request ({Script})");
        var op = new ReviewOperation<ReviewInfo>();
        Finish(() =>
        {
            if (Script == ReviewScript.RequestError) op.Fail("The review request failed (scripted).");
            else op.Succeed(new ReviewInfo($"ticket-{Requests}"));
        });
        return op;
    }

    public ReviewOperation<ReviewLaunched> LaunchReviewFlow(ReviewInfo info)
    {
        Launches++;
        Log.Trace($"review service: launch {info.Ticket} ({Script})");
        var op = new ReviewOperation<ReviewLaunched>();
        Finish(() =>
        {
            if (Script == ReviewScript.LaunchError) op.Fail("The review card could not be launched (scripted).");
            else op.Succeed(ReviewLaunched.Value);
        });
        return op;
    }

    /// <summary>Finishes every operation held back so far.</summary>
    public void ReleaseAll()
    {
        var held = _held.ToArray();
        _held.Clear();
        foreach (var finish in held) finish();
    }

    private void Finish(Action finish)
    {
        if (Hold) _held.Add(finish);
        else finish();
    }

    /// <summary>Reads the <c>--review</c> option: none (the desktop's), request-error, launch-error or card.</summary>
    public static IReviewService? FromOption(string? value) => value?.Trim().ToLowerInvariant() switch
    {
        null or "" or "none" => null,
        "request-error" => new ScriptedReviewService(ReviewScript.RequestError),
        "launch-error" => new ScriptedReviewService(ReviewScript.LaunchError),
        "card" => new ScriptedReviewService(ReviewScript.Card),
        _ => null,
    };
}
