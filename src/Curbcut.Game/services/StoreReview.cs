using Curbcut.Engine.Core;

namespace Curbcut.Game.Services;

/// <summary>Error codes of the store's in-app review service.</summary>
public enum ReviewErrorCode
{
    NoError,
    PlayStoreNotFound,
    NetworkError,
    InvalidRequest,
    InternalError,
}

/// <summary>An asynchronous review-service step; a routine can wait on it.</summary>
public sealed class ReviewOperation<T> : IAsyncOperation
{
    public bool IsDone { get; private set; }

    public ReviewErrorCode Error { get; private set; }

    public T? Result { get; private set; }

    public void Complete(ReviewErrorCode error, T? result = default)
    {
        Error = error;
        Result = result;
        IsDone = true;
    }
}

/// <summary>What a successful review-flow request hands to the launch.</summary>
public sealed record ReviewInfo(int Id);

/// <summary>The store's in-app review service: request a review flow, then launch it.</summary>
public interface IStoreReview
{
    ReviewOperation<ReviewInfo> RequestReviewFlow();

    ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info);
}
