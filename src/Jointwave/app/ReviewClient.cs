using Jointwave.Engine;

namespace Jointwave.App;

/// <summary>The error codes of the store's in-app review service.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    PlayStoreNotFound = 1,
    NoActiveReviewFlow = 2,
    Unknown = 3,
}

/// <summary>One asynchronous operation of the review service: done, its error, and success.</summary>
public class ReviewOperation : CustomWait
{
    private readonly Func<bool> _done;

    public ReviewOperation(Func<bool> done, ReviewErrorCode error)
    {
        _done = done ?? throw new ArgumentNullException(nameof(done));
        Error = error;
    }

    public bool IsDone => _done();
    public ReviewErrorCode Error { get; }
    public bool IsSuccessful => IsDone && Error == ReviewErrorCode.NoError;
    public override bool keepWaiting => !IsDone;

    public override string ToString() => GetType().Name;
}

/// <summary>An operation that yields a result once done.</summary>
public sealed class ReviewOperation<T> : ReviewOperation where T : class
{
    private readonly T? _result;

    public ReviewOperation(Func<bool> done, ReviewErrorCode error, T? result) : base(done, error) => _result = result;

    /// <summary>The result once done without error; null otherwise.</summary>
    public T? GetResult() => IsSuccessful ? _result : null;
}

/// <summary>What a review flow needs to be launched.</summary>
public sealed record ReviewInfo(string Token);

/// <summary>The client of the store's in-app review service.</summary>
public interface IReviewClient
{
    /// <summary>Asks for a review flow; the operation yields the review information.</summary>
    ReviewOperation<ReviewInfo> RequestReviewFlow();

    /// <summary>Shows the review flow of <paramref name="info"/>.</summary>
    ReviewOperation LaunchReviewFlow(ReviewInfo info);
}

/// <summary>
/// The desktop's stand-in for the store's review service: each operation completes on the frame
/// after it was asked for, with the error (or the missing result) a test or the user set.
/// Nothing is shown: a desktop has no store dialog.
/// </summary>
public sealed class DesktopReviewClient(EngineHost engine) : IReviewClient
{
    private readonly EngineHost _engine = engine ?? throw new ArgumentNullException(nameof(engine));

    /// <summary>The error the next review requests end with.</summary>
    public ReviewErrorCode RequestError { get; set; }

    /// <summary>Review requests end without review information.</summary>
    public bool NoReviewInfo { get; set; }

    /// <summary>The error the next launches end with.</summary>
    public ReviewErrorCode LaunchError { get; set; }

    public int Requests { get; private set; }
    public int Launches { get; private set; }

    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        Requests++;
        return new ReviewOperation<ReviewInfo>(LaterFrame(), RequestError, NoReviewInfo ? null : new ReviewInfo("desktop"));
    }

    public ReviewOperation LaunchReviewFlow(ReviewInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        Launches++;
        return new ReviewOperation(LaterFrame(), LaunchError);
    }

    public override string ToString() => nameof(DesktopReviewClient);

    private Func<bool> LaterFrame()
    {
        long asked = _engine.FrameIndex;
        return () => _engine.FrameIndex > asked;
    }
}
