/*
 * Drives one fighter's animator and reports back what its clips do. Callers start a state with
 * Play or fire a trigger, and the key is remembered in currentHashKey. When a clip reaches an
 * event added by AddAnimationEvent, the animator calls AnimationStart or AnimationEnd by name,
 * which pass the remembered key to the subscribers and then clear it. The isIdle flag is shared by
 * Play, ResetAnimation and the idle triggers, and decides whether a reset has to force the idle
 * state.
 */
using Chainfist.Engine;

namespace Chainfist.Game.Fight.Animation
{
    /// <summary>One fighter's link to its animator: plays states, fires triggers, finds the striking limbs, relays clip events.</summary>
    public class AnimationController : Component
    {
        private Animator? animator;

        /// <summary>
        /// The limb fields stay null until BoneSetup has run with an animator present.
        /// </summary>
        public Transform? LeftHand;
        public Transform? RightHand;
        public Transform? LeftLed;
        public Transform? RightLed;

        public Action<int>? OnPlayerHitEvent;
        public Action<string?, int>? OnAnimationEnd;
        public Action<string?, int>? OnAnimationStart;

        /// <summary>
        /// Holds the last key played or triggered until a clip event reports it. Play("Hit", 2)
        /// makes the next event report "Hit" and 2; an event after that, with nothing started in
        /// between, reports null and 0.
        /// </summary>
        public string? currentHashKey;
        /// <summary>
        /// Set by Play and returned to 0 by the clip events; the triggers leave it as it is.
        /// </summary>
        public int currentIndex;
        /// <summary>
        /// False only after Play, until ResetAnimation or an idle trigger sets it again. The super
        /// power triggers do not touch it.
        /// </summary>
        public bool isIdle = true;

        /// <summary>
        /// These strings must match the names in the animator controller. This one is a complete
        /// state name, played without StateName; the others are trigger names.
        /// </summary>
        public readonly string idleHashKey = "Idle_2";
        public readonly string walkToIdleHashKey = "Walk_Idle";
        public readonly string idleToWalkHashKey = "Idle_Walk";
        public readonly string superPowerEndHashKey = "SuperPowerEnd";
        public readonly string idleSuperPowerHashKey = "Idle_SuperPower";
        public readonly string superPowerHashKey = "SuperPower";
        public readonly string superPowerLoadHashKey = "SuperPowerLoad";
        public readonly string forwardToIdle = "Forward_Idle";
        public readonly string backwardToIdle = "Backward_Idle";

        /// <summary>
        /// Looked up on first use and again once the cached one is no longer alive. It can still be
        /// null, so callers check for that.
        /// </summary>
        public Animator? Animator
        {
            get
            {
                if (!animator.IsAlive()) animator = GetComponent<Animator>();
                return animator;
            }
        }

        /// <summary>
        /// Mirroring swaps left and right: with isMirror true, LeftHand points to the right index
        /// finger's bone. The limbs and the "IsMirror" parameter are set together so that they
        /// agree; without an animator neither changes.
        /// </summary>
        public void BoneSetup(bool isMirror)
        {
            var a = Animator;
            if (a == null) return;
            LeftHand = a.GetBoneTransform(isMirror ? HumanBodyBones.RightIndexDistal : HumanBodyBones.LeftIndexDistal);
            RightHand = a.GetBoneTransform(isMirror ? HumanBodyBones.LeftIndexDistal : HumanBodyBones.RightIndexDistal);
            LeftLed = a.GetBoneTransform(isMirror ? HumanBodyBones.RightFoot : HumanBodyBones.LeftFoot);
            RightLed = a.GetBoneTransform(isMirror ? HumanBodyBones.LeftFoot : HumanBodyBones.RightFoot);
            a.SetBool("IsMirror", isMirror);
        }

        /// <summary>
        /// Sets a parameter, so it affects only the states whose speed the controller ties to
        /// "AnimSpeed".
        /// </summary>
        public void SetAnimationSpeed(float speed) => Animator?.SetFloat("AnimSpeed", speed);

        public void SetEnabled(bool isEnabled)
        {
            var a = Animator;
            if (a != null) a.enabled = isEnabled;
        }

        public void Play(string hashKey, int animationIndex)
        {
            var a = Animator;
            if (a == null) return;
            // Stored before the state starts, so that the clip's start event finds the new key.
            // Without an animator the method has already returned and the old values stand.
            currentHashKey = hashKey;
            currentIndex = animationIndex;
            // The name cache is shared through the world's services, and the static lambda
            // captures nothing. The last arguments mean layer 0, from the beginning of the state.
            a.Play(Services.GetOrAdd(0, static _ => new StateNames()).Get(hashKey, animationIndex), 0, 0f);
            isIdle = false;
        }

        /// <summary>The state for a variant: the key, an underscore and the number; a negative variant is the bare key.</summary>
        public static string StateName(string hashKey, int animationIndex) =>
            animationIndex < 0 ? hashKey : hashKey + "_" + animationIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

        /// <summary>A world's state names, made once per key and variant, so a blow allocates nothing.</summary>
        public sealed class StateNames
        {
            private readonly Dictionary<(string, int), string> _names = new();

            /// <summary>
            /// ("Punch", 3) gives "Punch_3", built on the first call and found in the dictionary
            /// afterwards; ("Punch", -1) gives "Punch" and is not stored.
            /// </summary>
            public string Get(string hashKey, int animationIndex)
            {
                if (animationIndex < 0) return hashKey;
                if (_names.TryGetValue((hashKey, animationIndex), out var name)) return name;
                name = StateName(hashKey, animationIndex);
                // The cap bounds memory: once 4096 names are held, a new one is still built and
                // returned, but on each call.
                if (_names.Count < 4096) _names[(hashKey, animationIndex)] = name;
                return name;
            }
        }

        public void ResetAnimation()
        {
            // Keeps repeated calls from restarting the idle state at its first frame, and from
            // cutting off a transition begun by an idle trigger.
            if (isIdle) return;
            Animator?.Play(idleHashKey, 0, 0f);
            isIdle = true;
        }

        public void WalkToIdleAnimationPlay() => FireIdleTrigger(walkToIdleHashKey);
        public void IdleToWalkAnimationPlay() => FireIdleTrigger(idleToWalkHashKey);
        public void ForwardToIdleAnimationPlay() => FireIdleTrigger(forwardToIdle);
        public void BackwardToIdleAnimationPlay() => FireIdleTrigger(backwardToIdle);

        /// <summary>
        /// The delegate is created once and reused for later delays. Its type, Action, selects the
        /// overload without a parameter, so the scheduled call does not schedule itself again.
        /// </summary>
        public void ForwardToIdleAnimationPlay(float delayTime) => Schedule(_forwardToIdle ??= ForwardToIdleAnimationPlay, delayTime);
        public void BackwardToIdleAnimationPlay(float delayTime) => Schedule(_backwardToIdle ??= BackwardToIdleAnimationPlay, delayTime);

        private Action? _forwardToIdle, _backwardToIdle;

        // The animator's own transitions take these states back to idle, so idle must not be forced.
        private void FireIdleTrigger(string trigger)
        {
            // Set even when there is no animator, so a later ResetAnimation returns at once.
            isIdle = true;
            currentHashKey = trigger;
            Animator?.SetTrigger(trigger);
        }

        public void SuperPowerAnimationPlay(SuperPowerAnimationType type)
        {
            string? trigger = type switch
            {
                SuperPowerAnimationType.LOAD_SUPER_POWER => superPowerLoadHashKey,
                SuperPowerAnimationType.SUPER_POWER => superPowerHashKey,
                SuperPowerAnimationType.SUPER_POWER_END => superPowerEndHashKey,
                SuperPowerAnimationType.IDLE_SUPER_POWER => idleSuperPowerHashKey,
                _ => null,
            };
            // A type outside the four listed leaves the remembered key untouched and fires
            // nothing.
            if (trigger == null) return;
            currentHashKey = trigger;
            Animator?.SetTrigger(trigger);
        }

        /// <summary>Gives every clip of the fighter's controller a start event at 0 and an end event at its length.</summary>
        public void AddAnimationEvent()
        {
            var controller = Animator?.runtimeAnimatorController;
            if (controller == null) return;
            // Every fighter shares the clips, so a second call (another fighter's) must not add them again.
            foreach (var clip in controller.animationClips)
            {
                // The events name methods of this class as text; nameof keeps them in step when a
                // method is renamed.
                AddOnce(clip, 0f, nameof(AnimationStart));
                AddOnce(clip, clip.averageDuration, nameof(AnimationEnd));
            }
        }

        private static void AddOnce(AnimationClip clip, float time, string function)
        {
            // Matches on function and time within 0.0001: a second fighter finds AnimationEnd
            // already at the clip's length and adds nothing, while the same function at another
            // time does not count as a duplicate.
            foreach (var e in clip.events)
                if (e.functionName == function && MathF.Abs(e.time - time) < 1e-4f) return;
            clip.AddEvent(new AnimationEvent(time, function));
        }

        public void AnimationStart()
        {
            // Subscribers are called before the key is cleared; the other way round they would
            // receive null and 0.
            OnAnimationStart?.Invoke(currentHashKey, currentIndex);
            currentHashKey = null;
            currentIndex = 0;
        }

        public void AnimationEnd()
        {
            OnAnimationEnd?.Invoke(currentHashKey, currentIndex);
            currentHashKey = null;
            currentIndex = 0;
        }

        /// <summary>
        /// Nothing in this class calls it or adds an event for it; the index is passed on
        /// unchanged.
        /// </summary>
        public void OnHitEvent(int hitIndex) => OnPlayerHitEvent?.Invoke(hitIndex);
    }
}
