using Chainfist.Engine;
using Chainfist.Game.Services;

namespace Chainfist.Game.Sdk;

/// <summary>
/// Finds the services the SDK components talk to in the runtime's registry. What a test or host has put
/// there wins; otherwise the desktop stand-in is made from <see cref="SdkSettings"/> and registered.
/// </summary>
public static class SdkServices
{
    /// <summary>
    /// The host's settings. A world without a host (tests, tools) keeps nothing on disk, and its adverts
    /// close themselves, since nobody is there to press the close button.
    /// </summary>
    public static SdkSettings Settings(ServiceRegistry services) =>
        services.GetOrAdd(0, static _ => new SdkSettings { AutoCloseAdSeconds = 3f, Environment = _ => null });

    public static IAnalyticsClient Analytics(ServiceRegistry services) =>
        services.Get<IAnalyticsClient>() ?? Register<IAnalyticsClient>(services, new FileAnalyticsClient(Settings(services).ProfileFile(FileAnalyticsClient.FileName)));

    public static IRemoteConfigClient RemoteConfig(ServiceRegistry services) =>
        services.Get<IRemoteConfigClient>() ?? Register<IRemoteConfigClient>(services, new FileRemoteConfigClient(Settings(services).ProfileFile(FileRemoteConfigClient.FileName)));

    public static IAdNetwork AdNetwork(ServiceRegistry services) =>
        services.Get<IAdNetwork>() ?? Register<IAdNetwork>(services, new HouseAdNetwork());

    public static INotificationService Notifications(ServiceRegistry services) =>
        services.Get<INotificationService>() ?? Register<INotificationService>(services, new NotificationScheduler(Settings(services).ProfileFile(NotificationScheduler.FileName)));

    public static IStoreServices Store(ServiceRegistry services) =>
        services.Get<IStoreServices>() ?? Register<IStoreServices>(services, new DesktopStore());

    private static T Register<T>(ServiceRegistry services, T service) where T : class
    {
        services.Set(service);
        return service;
    }

    /// <summary>Runs <paramref name="then"/> on the main thread of <paramref name="rt"/> once <paramref name="task"/> has finished.</summary>
    public static void OnMainThread(Runtime rt, Task task, Action<Task> then)
    {
        if (task.IsCompleted) { rt.MainThread.Enqueue(() => then(task)); return; }
        task.ContinueWith(t => rt.MainThread.Enqueue(() => then(t)), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
