using System.Collections;
using Chainfist.Engine;
using Chainfist.Game.Services;

namespace Chainfist.Game.Sdk.Store
{
    /// <summary>Shows the store's review prompt when the facade asks for one.</summary>
    public sealed class GoogleReviewManager : Component
    {
        public IReviewClient? _reviewManager;
        public ReviewTicket? _playReviewInfo;

        protected override void Awake() => Services.Set(this);
        protected override void Start() => StudioHelper.Of(Services).OnReview += GiveReview;

        protected override void OnDestroy()
        {
            StudioHelper.Of(Services).OnReview -= GiveReview;
            Services.Release(this);
        }

        public void GiveReview()
        {
            Log.Info("Review Call");
            StartCoroutine(RequestReviews());
        }

        public IEnumerator RequestReviews()
        {
            _reviewManager = SdkServices.Store(Services).CreateReviewClient();
            var request = _reviewManager.RequestReviewFlow();
            yield return new WaitUntil(() => request.IsDone);
            if (request.Error != 0) yield break;
            _playReviewInfo = request.Result;
            var launch = _reviewManager.LaunchReviewFlow(_playReviewInfo!);
            yield return new WaitUntil(() => launch.IsDone);
            _playReviewInfo = null;
        }
    }

    /// <summary>How often this run of the app has reached its home: the update check runs at the first.</summary>
    public sealed class HomeViews
    {
        public int _userHomeViewCount;
    }

    /// <summary>Checks for an update once per run of the app and starts the store's immediate update flow.</summary>
    public sealed class GoogleInAppUpdateManager : Component
    {
        public IAppUpdateClient? appUpdateManager;

        /// <summary>The run's count, kept in its world: a manager made again later in the run checks no more.</summary>
        public HomeViews Views => Services.GetOrAdd(0, static _ => new HomeViews());

        protected override void Start()
        {
            if (Views._userHomeViewCount != 0) return;
            Log.Info("In App Update");
            CheckInAppUpdate();
        }

        public void CheckInAppUpdate()
        {
            Views._userHomeViewCount++;
            appUpdateManager = SdkServices.Store(Services).CreateAppUpdateClient();
            StartCoroutine(CheckForUpdate());
        }

        public IEnumerator CheckForUpdate()
        {
            var client = appUpdateManager!;
            var info = client.GetAppUpdateInfo();
            yield return new WaitUntil(() => info.IsDone);
            if (!info.IsSuccessful || info.Result == null) yield break;
            var options = new AppUpdateOptions(Immediate: true, AllowAssetPackDeletion: false);
            StartCoroutine(StartImmediateUpdate(info.Result, options));
        }

        public IEnumerator StartImmediateUpdate(AppUpdateInfo appUpdateInfoResult, AppUpdateOptions appUpdateOptions)
        {
            var start = appUpdateManager!.StartUpdate(appUpdateInfoResult, appUpdateOptions);
            yield return new WaitUntil(() => start.IsDone);
        }
    }
}
