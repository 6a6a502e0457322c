/*
 * Runs the store's review prompt and update check as coroutines, each polling a store request
 * until it is done. A review starts when the facade raises OnReview, while the update check starts
 * by itself from Start, guarded by a static count. Both get a new client from the store service of
 * the running world, so a world must be current when they begin.
 */
using System.Collections;
using Chainfist.Engine;
using Chainfist.Game.Services;

namespace Chainfist.Game.Sdk.Store
{
    /// <summary>Shows the store's review prompt when the facade asks for one.</summary>
    public sealed class GoogleReviewManager : Component
    {
        public static GoogleReviewManager? Instance;

        public IReviewClient? _reviewManager;
        public ReviewTicket? _playReviewInfo;

        protected override void Awake() => Instance = this;
        /// <summary>
        /// Listening begins in Start and ends in OnDestroy, so a destroyed manager is not left on
        /// the event.
        /// </summary>
        protected override void Start() => StudioHelper.OnReview += GiveReview;
        protected override void OnDestroy() => StudioHelper.OnReview -= GiveReview;

        public void GiveReview()
        {
            Log.Info("Review Call");
            StartCoroutine(RequestReviews());
        }

        public IEnumerator RequestReviews()
        {
            _reviewManager = SdkServices.Store(Runtime.Current!).CreateReviewClient();
            var request = _reviewManager.RequestReviewFlow();
            yield return new WaitUntil(() => request.IsDone);
            // Any non-zero error ends the attempt quietly: nothing is launched and no caller is
            // told.
            if (request.Error != 0) yield break;
            _playReviewInfo = request.Result;
            var launch = _reviewManager.LaunchReviewFlow(_playReviewInfo!);
            yield return new WaitUntil(() => launch.IsDone);
            // The ticket is dropped once the launch is done, whatever its outcome; the next review
            // requests a new one.
            _playReviewInfo = null;
        }
    }

    /// <summary>Checks for an update once per run of the app and starts the store's immediate update flow.</summary>
    public sealed class GoogleInAppUpdateManager : Component
    {
        /// <summary>
        /// Static, so the count outlives the component and a second manager in the same process
        /// skips its check until SdkSystem.ResetStatics sets it back to 0.
        /// </summary>
        public static int _userHomeViewCount;

        public IAppUpdateClient? appUpdateManager;

        protected override void Start()
        {
            if (_userHomeViewCount != 0) return;
            Log.Info("In App Update");
            CheckInAppUpdate();
        }

        public void CheckInAppUpdate()
        {
            // Counted before the answer arrives, so a failed check also uses up the run's one
            // automatic try. Calling this method directly bypasses the test in Start.
            _userHomeViewCount++;
            appUpdateManager = SdkServices.Store(Runtime.Current!).CreateAppUpdateClient();
            StartCoroutine(CheckForUpdate());
        }

        public IEnumerator CheckForUpdate()
        {
            var client = appUpdateManager!;
            var info = client.GetAppUpdateInfo();
            yield return new WaitUntil(() => info.IsDone);
            // A failed query, or a successful one with no result, ends here without an update
            // flow.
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
