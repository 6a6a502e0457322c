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
    public static SdkSettings Settings(Runtime rt) =>
        rt.Services.GetOrAdd(0, static _ => new SdkSettings { AutoCloseAdSeconds = 3f, Environment = _ => null });

    public static IAnalyticsClient Analytics(Runtime rt) =>
        rt.Services.Get<IAnalyticsClient>() ?? Register<IAnalyticsClient>(rt, new FileAnalyticsClient(Settings(rt).ProfileFile(FileAnalyticsClient.FileName)));

    public static IRemoteConfigClient RemoteConfig(Runtime rt) =>
        rt.Services.Get<IRemoteConfigClient>() ?? Register<IRemoteConfigClient>(rt, new FileRemoteConfigClient(Settings(rt).ProfileFile(FileRemoteConfigClient.FileName)));

    public static IAdNetwork AdNetwork(Runtime rt) =>
        rt.Services.Get<IAdNetwork>() ?? Register<IAdNetwork>(rt, new HouseAdNetwork());

    public static INotificationService Notifications(Runtime rt) =>
        rt.Services.Get<INotificationService>() ?? Register<INotificationService>(rt, new NotificationScheduler(Settings(rt).ProfileFile(NotificationScheduler.FileName)));

    public static IStoreServices Store(Runtime rt) =>
        rt.Services.Get<IStoreServices>() ?? Register<IStoreServices>(rt, new DesktopStore());

    private static T Register<T>(Runtime rt, T service) where T : class
    {
        rt.Services.Set(service);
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
