using System.Collections;
using Flushline.Engine;
using Flushline.Engine.Sdk;

namespace Flushline.Game;

/// <summary>Asks the platform's review service for its dialog and opens the store page when it cannot provide one.</summary>
public class InAppReviewManager : Component
{
    private sealed class Slot { public InAppReviewManager value; }

    /// <summary>The first review manager created on the host running the current frame.</summary>
    public static InAppReviewManager Instance
    {
        get => Host.Current?.GetService<Slot>()?.value;
        private set => Host.Require().GetOrAddService(static _ => new Slot()).value = value;
    }

    protected override void Awake()
    {
        if (Instance == null) Instance = this;
    }

    /// <summary>Starts the review sequence.</summary>
    public void RequestReview() => StartCoroutine(ReviewSequence());

    private IEnumerator ReviewSequence()
    {
        var service = Sdks.For(host).Review;
        var request = service.RequestReviewFlow();
        yield return request;
        if (request.Error != ReviewErrorCode.NoError)
        {
            Log.Info("in-app review not available (" + request.Error + "); opening the store page");
            var bridge = NimboBridge.instance;
            if (bridge != null) bridge.RateGame();
            yield break;
        }
        var launch = service.LaunchReviewFlow(request.Result);
        yield return launch; // the outcome is not examined
    }
}
