using Chainfist.Engine;

namespace Chainfist.Game.Services;

/// <summary>An asynchronous store operation that a routine waits on frame by frame.</summary>
public sealed class StoreOperation<T>
{
    public bool IsDone { get; private set; }
    /// <summary>0 means no error.</summary>
    public int Error { get; private set; }
    public bool IsSuccessful => IsDone && Error == 0;
    public T? Result { get; private set; }

    public void Complete(T? result, int error = 0)
    {
        if (IsDone) return;
        Result = result;
        Error = error;
        IsDone = true;
    }

    public static StoreOperation<T> Done(T? result, int error = 0)
    {
        var op = new StoreOperation<T>();
        op.Complete(result, error);
        return op;
    }
}

/// <summary>The store's permission to show the review prompt once.</summary>
public sealed class ReviewTicket { }

public enum UpdateAvailability { Unknown = 0, UpdateNotAvailable = 1, UpdateAvailable = 2, DeveloperTriggeredUpdateInProgress = 3 }

public sealed record AppUpdateInfo(UpdateAvailability UpdateAvailability, int AvailableVersionCode);

public sealed record AppUpdateOptions(bool Immediate, bool AllowAssetPackDeletion);

/// <summary>The store's in-app review service; one client per request.</summary>
public interface IReviewClient
{
    StoreOperation<ReviewTicket> RequestReviewFlow();
    StoreOperation<bool> LaunchReviewFlow(ReviewTicket ticket);
}

/// <summary>The store's in-app update service.</summary>
public interface IAppUpdateClient
{
    StoreOperation<AppUpdateInfo> GetAppUpdateInfo();
    StoreOperation<bool> StartUpdate(AppUpdateInfo info, AppUpdateOptions options);
}

/// <summary>Makes store clients, as the store's libraries are created afresh for each flow.</summary>
public interface IStoreServices
{
    IReviewClient CreateReviewClient();
    IAppUpdateClient CreateAppUpdateClient();
}

/// <summary>The desktop has no store: review flows end without a prompt and there is never an update.</summary>
public sealed class DesktopStore : IStoreServices, IReviewClient, IAppUpdateClient
{
    public const int ErrorUpdateNotAvailable = -2;

    public IReviewClient CreateReviewClient() => this;
    public IAppUpdateClient CreateAppUpdateClient() => this;

    public StoreOperation<ReviewTicket> RequestReviewFlow() => StoreOperation<ReviewTicket>.Done(new ReviewTicket());
    // The store decides whether to prompt; with nothing to review on a desktop it never does.
    public StoreOperation<bool> LaunchReviewFlow(ReviewTicket ticket) => StoreOperation<bool>.Done(false);

    public StoreOperation<AppUpdateInfo> GetAppUpdateInfo() =>
        StoreOperation<AppUpdateInfo>.Done(new AppUpdateInfo(UpdateAvailability.UpdateNotAvailable, 0));

    public StoreOperation<bool> StartUpdate(AppUpdateInfo info, AppUpdateOptions options)
    {
        Log.Info("Store: no update available");
        return StoreOperation<bool>.Done(false, ErrorUpdateNotAvailable);
    }
}
