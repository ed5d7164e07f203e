namespace Flushline.Engine.Sdk;

/// <summary>Error codes of the in-app review service.</summary>
public enum ReviewErrorCode { NoError, ServiceUnavailable, InvalidRequest, ErrorUnknown }

/// <summary>What a review-flow request yields and the flow launch needs.</summary>
public sealed record ReviewInfo(string Token);

/// <summary>An asynchronous operation of the review service; a timed sequence may yield it to wait for its end.</summary>
public sealed class ReviewOperation<T> : CustomYieldInstruction
{
    private volatile bool _done;

    public bool IsDone => _done;
    public T? Result { get; private set; }
    public ReviewErrorCode Error { get; private set; } = ReviewErrorCode.NoError;
    public override bool keepWaiting => !_done;

    /// <summary>Completes the operation (once; later calls are ignored).</summary>
    public void Complete(T? result, ReviewErrorCode error)
    {
        if (_done) return;
        Result = result; Error = error;
        _done = true;
    }
}

/// <summary>The in-app review service: request a review flow, then launch it.</summary>
public interface IInAppReviewService
{
    ReviewOperation<ReviewInfo> RequestReviewFlow();
    ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info);
}

/// <summary>
/// A desktop has no in-app review dialog: every request fails with <see cref="ReviewErrorCode.ServiceUnavailable"/>
/// after a short wait on the SDK thread, so the game falls back to the store page.
/// </summary>
public sealed class DesktopInAppReview(SdkDispatcher dispatcher) : IInAppReviewService
{
    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        var op = new ReviewOperation<ReviewInfo>();
        dispatcher.Schedule(0.1, () => op.Complete(null, ReviewErrorCode.ServiceUnavailable));
        return op;
    }

    public ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info)
    {
        var op = new ReviewOperation<bool>();
        dispatcher.Schedule(0.1, () => op.Complete(false, ReviewErrorCode.ServiceUnavailable));
        return op;
    }
}
