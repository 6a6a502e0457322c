/*
 * Records store calls instead of answering them. Each factory call makes a new Client and keeps it
 * in the list for its kind, and each Client method adds the operation it returns to a list of its
 * own. Test and caller therefore hold the same operation object, and list order is call order.
 */
namespace Chainfist.Game.Services.Fakes;

/// <summary>A scriptable store: every operation it hands out is kept, pending, for the test to complete.</summary>
public sealed class FakeStore : IStoreServices
{
    /// <summary>
    /// One class fills both roles, so membership of ReviewClients or UpdateClients, not the type,
    /// tells which one a client was created for.
    /// </summary>
    public sealed class Client : IReviewClient, IAppUpdateClient
    {
        public readonly List<StoreOperation<ReviewTicket>> ReviewRequests = new();
        public readonly List<(ReviewTicket ticket, StoreOperation<bool> op)> Launches = new();
        public readonly List<StoreOperation<AppUpdateInfo>> InfoRequests = new();
        public readonly List<(AppUpdateInfo info, AppUpdateOptions options, StoreOperation<bool> op)> Updates = new();

        public StoreOperation<ReviewTicket> RequestReviewFlow() { var op = new StoreOperation<ReviewTicket>(); ReviewRequests.Add(op); return op; }
        public StoreOperation<bool> LaunchReviewFlow(ReviewTicket ticket) { var op = new StoreOperation<bool>(); Launches.Add((ticket, op)); return op; }
        public StoreOperation<AppUpdateInfo> GetAppUpdateInfo() { var op = new StoreOperation<AppUpdateInfo>(); InfoRequests.Add(op); return op; }
        public StoreOperation<bool> StartUpdate(AppUpdateInfo info, AppUpdateOptions options) { var op = new StoreOperation<bool>(); Updates.Add((info, options, op)); return op; }
    }

    public readonly List<Client> ReviewClients = new();
    public readonly List<Client> UpdateClients = new();

    public IReviewClient CreateReviewClient() { var c = new Client(); ReviewClients.Add(c); return c; }
    public IAppUpdateClient CreateAppUpdateClient() { var c = new Client(); UpdateClients.Add(c); return c; }
}
