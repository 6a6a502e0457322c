/*
 * Carries out one fighter's motions as tweens and clips, each ending in a stored continuation. A
 * stage move sets the rest position that step-backs and resets return to. A blow runs from
 * FightAnimationPlay through FightMove to PlayBlow; the animation controller then reports the hit
 * and the clip's end, which become OnPlayerHit and OnBlowEnd. The flags isStageMove,
 * isHitPosition, isVictory and IsBlowing decide which of these steps still apply. Damage and the
 * ragdoll are separate calls, and Reset clears the state they leave.
 */
using System.Collections;
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Engine.Tweening;
using Chainfist.Game.Fight.Animation;
using Chainfist.Game.Puzzle;

namespace Chainfist.Game.Fight
{
    /// <summary>
    /// One fighter in the arena: its combat numbers, its moves along the arena line, its blows and reactions
    /// through the animation controller, damage, and the ragdoll fall. The turn machine decides; this obeys.
    /// </summary>
    public class PlayerController : Component
    {
        public bool IsEnemy;
        public string PlayerName = "Player";
        public int PlayerHealth = 380;
        public int OpponentDamage;
        public int OpponentPowerDamage;
        public SuperPowerType PowerType;
        public Collider? m_PowerHitCollider;
        public Transform? m_RagdollTransform;
        public AnimationController? AnimationController;

        /// <summary>This fighter is the turn's attacker and its turn is not spent (read from the fight).</summary>
        public bool IsTurn => Services.Get<FighterGameManager>()?.HasTheTurn(this) == true;
        /// <summary>A blow of this fighter is under way, from its step in to the end of its clip.</summary>
        public bool IsBlowing { get; private set; }
        public bool IsDeath;
        public int PlayerIndex = -1;
        /// <summary>
        /// While set, OnAnimationEnd ignores clip ends, so a finished clip does not drop a walking
        /// fighter into idle.
        /// </summary>
        public bool isStageMove;
        /// <summary>
        /// Holds the victory pose: ResetTransform and OnAnimationEnd both return early while it is
        /// set. Reset clears it.
        /// </summary>
        public bool isVictory;
        /// <summary>
        /// Set once a step in has finished, so that further blows are struck from the spot without
        /// another step; stepping back clears it.
        /// </summary>
        public bool isHitPosition;
        /// <summary>
        /// The rest position in local space. Awake takes Y and Z from where the fighter stands, and
        /// StageMove supplies X.
        /// </summary>
        public Vector3 playerPosition = new(0f, 0.08f, 1f);
        /// <summary>
        /// The middle of the current stage; blow and super power positions are offsets from it.
        /// </summary>
        public float centerPosX;
        public Rigidbody[] childrenRigidbodies = Array.Empty<Rigidbody>();
        public Collider[] childrenColliders = Array.Empty<Collider>();

        public Action? OnPlayerHit;
        public Action? OnPlayerDeath;
        /// <summary>Raised when a blow this fighter started is over: its clip has ended and it is back on guard.</summary>
        public Action<PlayerController>? OnBlowEnd;

        /// <summary>
        /// The blow chosen by FightAnimationPlay, kept for PlayBlow, which runs later and takes no
        /// arguments.
        /// </summary>
        private HitData? _blow;
        /// <summary>
        /// One waiting continuation per kind of motion, so starting the same motion again replaces
        /// the one stored. The finishing methods empty the slot before invoking it, which lets a
        /// continuation start that motion anew without its own callback being wiped.
        /// </summary>
        private Action? _fightMoveThen, _stepBackThen, _stageMoveThen, _powerMoveThen, _victoryThen;
        private float _powerMoveDuration;
        /// <summary>
        /// Delegates made on first use and then reused, so repeated motions allocate no new ones.
        /// They take no arguments, so anything they need has to be in a field.
        /// </summary>
        private Action? _playBlow, _fightMoveDone, _stepBackStart, _stepBackDone, _stageMoveDone, _pulseBack, _powerMoveStart, _powerMoveDone, _victoryPose;

        private AnimationManager? Anim => Services.Get<AnimationManager>();

        protected override void Awake()
        {
            // A fighter steps in, back and to its place with the same few tweens blow after blow.
            gameObject.KeepTweens();
            AnimationController = GetComponent<AnimationController>();
            if (m_RagdollTransform != null)
            {
                childrenRigidbodies = m_RagdollTransform.gameObject.GetComponentsInChildren<Rigidbody>(true);
                childrenColliders = m_RagdollTransform.gameObject.GetComponentsInChildren<Collider>(true);
            }
            if (AnimationController != null)
            {
                // Plain assignment: any handler set on the controller earlier is replaced.
                AnimationController.OnPlayerHitEvent = OnPlayerHitEvent;
                AnimationController.OnAnimationEnd = OnAnimationEnd;
            }
            var lp = transform.localPosition;
            playerPosition = new Vector3(playerPosition.X, lp.Y, lp.Z);
        }

        public void Reset()
        {
            // Must come before IsDeath is cleared below, because RagdollSetActive sets IsDeath
            // even when it switches the ragdoll off. PlayerHealth is not touched here.
            RagdollSetActive(false, Vector3.Zero);
            SuperPowerHitSetActive(false);
            isVictory = false;
            isHitPosition = false;
            IsDeath = false;
            IsBlowing = false;
            AnimationController?.BoneSetup(IsEnemy);
        }

        private Quaternion RestRotation => MathX.Euler(0f, IsEnemy ? -90f : 90f, 0f);

        // ---- movement ----------------------------------------------------------

        public void StageMove(float posX, float durationTime, Action? action, float delayTime)
        {
            centerPosX = posX;
            // The two sides rest one unit apart: for a centre of 4 the enemy stands at 4.5 and the
            // other fighter at 3.5.
            playerPosition.X = IsEnemy ? posX + 0.5f : posX - 0.5f;
            // Zero duration places the fighter at once, with no walk; the delay is not used and
            // the action is not called.
            if (durationTime == 0f)
            {
                ResetTransform(0f, 0f);
                return;
            }
            isStageMove = true;
            _stageMoveThen = action;
            AnimationController?.IdleToWalkAnimationPlay();
            transform.DOLocalMoveX(playerPosition.X, durationTime).SetEase(Ease.Linear).SetDelay(delayTime).OnComplete(_stageMoveDone ??= StageMoveDone);
        }

        private void StageMoveDone()
        {
            // Cleared before the continuation runs, so clip ends count again for whatever it
            // starts. The reset below waits a second, but the continuation runs right away.
            isStageMove = false;
            AnimationController?.WalkToIdleAnimationPlay();
            ResetTransform(1f, 1f);
            var then = _stageMoveThen;
            _stageMoveThen = null;
            then?.Invoke();
        }

        public void ResetTransform(float duration, float delayTime)
        {
            // A late reset would otherwise turn the fighter out of its victory pose.
            if (isVictory) return;
            if (duration <= 0f && delayTime <= 0f)
            {
                transform.localPosition = playerPosition;
                transform.localRotation = RestRotation;
            }
            else
            {
                transform.DOLocalMove(playerPosition, duration).SetDelay(delayTime);
                transform.DOLocalRotateQuaternion(RestRotation, duration).SetDelay(delayTime);
            }
            // The scale snaps at once, even when the move and turn are delayed.
            transform.localScale = Vector3.One;
        }

        public void FightMove(float posX, Action? action)
        {
            // A gap of 0.1 or less is not worth a step: from 3.5 to 3.55 the action runs inside
            // this call and isHitPosition stays as it was. A larger gap, unless already in
            // position, takes a 0.1 second slide, and the action waits for its end.
            if (MathF.Abs(transform.localPosition.X - posX) > 0.1f && !isHitPosition)
            {
                AnimationPlay(AnimationType.FORWARD, 1);
                _fightMoveThen = action;
                transform.DOLocalMoveX(posX, 0.1f).OnComplete(_fightMoveDone ??= FightMoveDone);
            }
            else action?.Invoke();
        }

        private void FightMoveDone()
        {
            // Set before the continuation, so a blow started from it already counts as in
            // position.
            isHitPosition = true;
            var then = _fightMoveThen;
            _fightMoveThen = null;
            then?.Invoke();
        }

        public void FightMoveBack(Action? action, float durationTime, float delayTime)
        {
            // The backward clip starts now, while the slide waits out delayTime; the change to
            // idle comes when the slide itself starts.
            AnimationPlay(AnimationType.BACKWARD, 1);
            _stepBackThen = action;
            transform.DOMoveX(playerPosition.X, durationTime).SetDelay(delayTime)
                .OnStart(_stepBackStart ??= StepBackStart)
                .OnComplete(_stepBackDone ??= StepBackDone);
        }

        private void StepBackStart() => AnimationController?.BackwardToIdleAnimationPlay();

        private void StepBackDone()
        {
            // The full settling into place and rotation begins 1.2 seconds later, so the
            // continuation below runs ahead of it.
            ResetTransform(1f, 1.2f);
            isHitPosition = false;
            var then = _stepBackThen;
            _stepBackThen = null;
            then?.Invoke();
        }

        public void SuperPowerHitPositionMove(bool isActive, float durationTime, float delayTime, Action? action)
        {
            if (isActive)
            {
                // Backs the fighter off on its own side: for a centre of 4 the enemy goes to 5.5
                // and the other to 2.5. This branch neither stores nor calls the action; the
                // return trip below does.
                transform.DOLocalMoveX(IsEnemy ? centerPosX + 1.5f : centerPosX - 1.5f, durationTime).SetDelay(delayTime);
                return;
            }
            // Kept in a field because PowerMoveStart is a cached delegate without arguments.
            _powerMoveDuration = durationTime;
            _powerMoveThen = action;
            transform.DOMoveX(playerPosition.X, durationTime).SetDelay(delayTime)
                .OnStart(_powerMoveStart ??= PowerMoveStart)
                .OnComplete(_powerMoveDone ??= PowerMoveDone);
        }

        private void PowerMoveStart()
        {
            AnimationPlay(AnimationType.FORWARD, 2);
            // Timed from the length of the return: a move of 0.5 seconds passes 0.2.
            AnimationController?.ForwardToIdleAnimationPlay(_powerMoveDuration - 0.3f);
        }

        private void PowerMoveDone()
        {
            isHitPosition = false;
            var then = _powerMoveThen;
            _powerMoveThen = null;
            then?.Invoke();
        }

        // ---- animation ---------------------------------------------------------

        public void AnimationPlay(AnimationType animationType, int animationIndex)
        {
            var data = Anim?.GetAnimationData(animationType);
            if (data == null || AnimationController == null) return;
            // A negative index asks for a random variant within the clip's own range, as
            // VictoryPose does; zero and above are used as given.
            if (animationIndex < 0) animationIndex = Rand.Range(data.MinCount, data.MaxCount);
            AnimationController.Play(data.HashKey, animationIndex);
        }

        // The fighter's scale (the pulse of each matched piece, the settle before a blow) is one kept tween, re-armed
        // each time: the newest motion wins, as it would over tweens made one after another.
        private KeptTween? _scale;
        private KeptTween ScaleTween => _scale ??= new KeptTween(() => transform.localScale, v => transform.localScale = v);

        // Stepped after the updates, where the tween manager would have stepped it.
        protected override void LateUpdate() => _scale?.Step(Time.deltaTime);

        public void FightAnimationPlay()
        {
            // Comes before the health check, so a pulsed scale settles back even for a fighter
            // that can no longer strike.
            ScaleTween.Arm(Vector3.One, 0.3f, 0f, Ease.OutQuad);
            // With no health left, or no hit data, no blow starts and IsBlowing is not raised, so
            // this call leads to no OnBlowEnd.
            if (PlayerHealth <= 0) return;
            var hit = Anim?.GetHitData();
            if (hit == null) return;
            _blow = hit;
            // Raised before the move, since FightMove may call PlayBlow within the same call.
            IsBlowing = true;
            // A positive PositionX carries the fighter past the centre towards its opponent: with
            // centre 4 and offset 0.2 the enemy goes from 4.5 to 3.8, the other from 3.5 to 4.2.
            float x = IsEnemy ? centerPosX - hit.PositionX : centerPosX + hit.PositionX;
            FightMove(x, _playBlow ??= PlayBlow);
        }

        private void PlayBlow()
        {
            if (_blow != null) AnimationPlay(_blow.AnimationType, _blow.AnimationIndex);
        }

        public void IdleAnimation() => AnimationController?.ResetAnimation();

        /// <summary>
        /// Neither the key nor the index is examined: the first clip end reported while IsBlowing
        /// is set, outside a stage move or victory, finishes the blow.
        /// </summary>
        public void OnAnimationEnd(string? key, int index)
        {
            if (isStageMove || isVictory) return;
            IdleAnimation();
            if (!IsBlowing) return;
            // Lowered before the event, so a listener may start the next blow at once without
            // having its flag cleared afterwards.
            IsBlowing = false;
            OnBlowEnd?.Invoke(this);
        }

        public void OnPlayerHitEvent(int hitIndex) => OnPlayerHit?.Invoke();

        public void PowerUpAnimation()
        {
            // Grows to 1.1 in 0.1 seconds, then PulseBack re-arms the same tween to return in
            // 0.08. A new pulse midway takes over from the current scale.
            ScaleTween.Arm(new Vector3(1.1f), 0.1f, 0f, Ease.OutQuad, _pulseBack ??= PulseBack);
        }

        private void PulseBack()
        {
            ScaleTween.Arm(Vector3.One, 0.08f, 0f, Ease.OutQuad);
        }

        public void SuperPowerAnimation(SuperPowerAnimationType animationType)
        {
            AnimationController?.SuperPowerAnimationPlay(animationType);
            if (animationType == SuperPowerAnimationType.SUPER_POWER_END && !isVictory) ResetTransform(1f, 1f);
        }

        public void VictoryAnimationPlay(Action? action, float delayTime)
        {
            isVictory = true;
            // The flag above stops new resets, but moves and scaling already under way have to be
            // killed here or they would carry on through the pose.
            Tweens.Kill(transform);
            _scale?.Kill();
            _victoryThen = action;
            Schedule(_victoryPose ??= VictoryPose, delayTime);
        }

        private void VictoryPose()
        {
            var q = transform.localRotation;
            transform.localEulerAngles = new Vector3(q.X, 180f, q.Y);
            AnimationPlay(AnimationType.VICTORY, -1);
            var then = _victoryThen;
            _victoryThen = null;
            then?.Invoke();
        }

        // ---- damage and fall -----------------------------------------------------

        public void HitDamage(int damage, bool hitAnimation)
        {
            // Health is not clamped: 30 less a damage of 50 leaves -20, which the test below
            // treats as death just like zero.
            PlayerHealth -= damage;
            // Picks the reaction that matches the current blow, or variant 0 when there is none.
            if (hitAnimation) AnimationPlay(AnimationType.HIT, Anim?.CurrentHitData?.HitIndex ?? 0);
            if (PlayerHealth <= 0)
            {
                // Raised before IsDeath is set, so a listener that reads the flag sees its earlier
                // value. It is raised on each call that leaves health at zero or below.
                OnPlayerDeath?.Invoke();
                IsDeath = true;
            }
        }

        public void RagdollSetActive(bool isActive, Vector3 explosionPosition)
        {
            // Set whichever way the ragdoll is switched; a caller bringing the fighter back has to
            // clear it afterwards, as Reset does.
            IsDeath = true;
            if (isActive) transform.localScale = Vector3.One;
            // Animation and physics take turns at the bones: the controller goes off when the
            // bodies stop being kinematic, and on again when they are held.
            AnimationController?.SetEnabled(!isActive);
            foreach (var rb in childrenRigidbodies)
            {
                if (rb == null) continue;
                rb.useGravity = isActive;
                rb.isKinematic = !isActive;
            }
            foreach (var c in childrenColliders)
                if (c != null) c.enabled = isActive;
            // An inactive fighter still becomes a ragdoll but gets no push.
            if (isActive && gameObject.activeInHierarchy) StartCoroutine(Explosion(explosionPosition));
        }

        private IEnumerator Explosion(Vector3 explosionPosition)
        {
            // The push comes a tenth of a second after the bodies are released, and the power hit
            // collider is switched off just before it.
            yield return new WaitForSeconds(0.1f);
            SuperPowerHitSetActive(false);
            float force, upwards;
            // Force and lift are rolled once and shared by the whole body. The enemy is thrown
            // much harder, at 35 to 50 against a fixed 10, and its stronger throw goes with a zero
            // or negative upwards value.
            if (!IsEnemy)
            {
                force = 10f;
                upwards = Rand.Range(0.1f, 0.3f);
            }
            else if (Rand.Range(0, 100) > 50)
            {
                upwards = Rand.Range(-1f, 0f);
                force = Rand.Range(45, 50);
            }
            else
            {
                upwards = Rand.Range(0.1f, 0.3f);
                force = Rand.Range(35, 40);
            }
            foreach (var rb in childrenRigidbodies)
                if (rb != null) rb.AddExplosionForce(force, explosionPosition, 0f, upwards);
        }

        public void SuperPowerHitSetActive(bool isActive)
        {
            // The collider is optional; without one, this and the calls from Reset and Explosion
            // do nothing.
            if (m_PowerHitCollider == null) return;
            m_PowerHitCollider.enabled = isActive;
            m_PowerHitCollider.gameObject.SetActive(isActive);
        }

        // ---- queries -------------------------------------------------------------

        public Transform? GetHitPosition(HitPositionType positionType)
        {
            var a = AnimationController;
            // Null also comes back for a position with no limb, such as NONE, so callers must be
            // ready for it.
            if (a == null) return null;
            return positionType switch
            {
                HitPositionType.LEFT_HAND => a.LeftHand,
                HitPositionType.RIGHT_HAND => a.RightHand,
                HitPositionType.LEFT_LEG => a.LeftLed,
                HitPositionType.RIGHT_LEG => a.RightLed,
                _ => null,
            };
        }

        /// <summary>
        /// Uses the limb of the current hit; with no hit chosen it falls back to NONE and so gives
        /// null.
        /// </summary>
        public Transform? GetHitPosition() => GetHitPosition(Anim?.CurrentHitData?.PositionType ?? HitPositionType.NONE);
    }
}
