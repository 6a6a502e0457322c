/*
 * Runs one super power as a chain of timed callbacks, from the caster's charge to the follow-up
 * that resumes the fight. SuperPowerPlay queues the charge, the hand effect and the strike; the
 * strike then queues the damage ticks and the end, and the end hands over to the victim's return.
 * Each step looks up the attacker and defender again through CurrentPlayer and OpponentPlayer, so
 * the turn must not switch while the sequence runs. The power type has to be set before the ticks
 * begin, and the end step resets it to NONE.
 */
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Fight.Animation;
using Chainfist.Game.Puzzle;

namespace Chainfist.Game.Fight
{
    // The super-power sequence: charge, beam with three ticks, final hit, and the victim's return.
    public partial class FighterGameManager
    {
        public void SetSuperPower(SuperPowerType superPowerType) => m_SuperPowerType = superPowerType;

        /// <summary>
        /// Each step's delegate is created once and reused, which also lets SuperPowerEnd
        /// unschedule the same tick that was queued.
        /// </summary>
        private Action? _superPowerLoad, _fireBallActive, _superPower, _superPowerDamage, _superPowerEnd, _victimBack;
        /// <summary>
        /// Carries the victim from SuperPowerEnd to VictimBack, whose cached callback takes no
        /// arguments.
        /// </summary>
        private PlayerController? _powerVictim;

        /// <summary>Starts a super power by the attacker against the defender; <paramref name="action"/> runs when it ends.</summary>
        public void SuperPowerPlay(Action? action, float delayTime)
        {
            // The state changes at once, before delayTime has passed, so the wait already counts
            // as Power.
            Go(FightState.Power);
            superPowerEvent = action;
            Schedule(_superPowerLoad ??= SuperPowerLoad, delayTime);
            Schedule(_fireBallActive ??= FireBallActive, delayTime + 0.15f);
            // With a delayTime of 0.5 the charge starts at 0.5 s, the hand effect at 0.65 s, the
            // strike at 1.7 s and the end at 2.7 s.
            Schedule(_superPower ??= SuperPower, delayTime + 1.2f);
        }

        /// <summary>Share of the way from the caster to its opponent that the charge's close-up looks at.</summary>
        public const float ChargeLookTowardsOpponent = 0.3f;

        public void SuperPowerLoad()
        {
            var attacker = CurrentPlayer;
            if (attacker == null) return;
            // A close-up on the caster, looking a little towards its opponent: the portrait frame is narrow, and the
            // fighter about to be hit stays in the picture.
            var look = attacker.transform.position;
            // With the caster at x = 0 and the opponent at x = 2, the camera looks at x = 0.6.
            if (OpponentPlayer != null) look.X += (OpponentPlayer.transform.position.X - look.X) * ChargeLookTowardsOpponent;
            Cam?.FireBallView(look);
            attacker.SuperPowerAnimation(SuperPowerAnimationType.LOAD_SUPER_POWER);
            Services.Get<AudioManager>()?.Play(AudioType.POWER_CHARGE, 0.25f, false, 1f);
        }

        public void FireBallActive()
        {
            var hand = CurrentPlayer?.AnimationController?.RightHand;
            if (m_FireBallParticle == null || hand == null) return;
            var fx = m_FireBallParticle.transform;
            // The effect hangs on the hand's parent, or on the hand itself when it has none; the
            // local offset is set after parenting because it is relative to that transform.
            fx.SetParent(hand.parent ?? hand, false);
            fx.localPosition = new Vector3(-0.05f, -0.2f, 0.05f);
            m_FireBallParticle.Play();
        }

        public void SuperPower()
        {
            var attacker = CurrentPlayer;
            var defender = OpponentPlayer;
            if (attacker == null || defender == null) return;
            m_FireBallParticle?.Stop();
            bool isPlayer = ReferenceEquals(attacker, m_ClientPlayer);
            if (isPlayer) Figures.SuperFired();
            Cam?.SuperPowerView(true, isPlayer);
            attacker.SuperPowerAnimation(SuperPowerAnimationType.SUPER_POWER);
            Schedule(_superPowerEnd ??= SuperPowerEnd, 1f);
            defender.SuperPowerHitSetActive(true);
            defender.SuperPowerHitPositionMove(true, 0.8f, 0.3f, null);
            var hand = attacker.AnimationController?.RightHand ?? attacker.transform;
            Services.Get<PowerManager>()?.ActivatePower(m_SuperPowerType, hand, attacker.IsEnemy ? -90f : 90f, 0.2f);
            Schedule(_superPowerDamage ??= SuperPowerDamage, 0.3f);
            Cam?.HitShake();
        }

        /// <summary>
        /// Reschedules itself every 0.3 s, so ticks land 0.3, 0.6 and 0.9 s after the strike; the
        /// one due at 1.2 s is cancelled by SuperPowerEnd at 1 s. A type of NONE ends the loop.
        /// </summary>
        public void SuperPowerDamage()
        {
            if (m_SuperPowerType == SuperPowerType.NONE) return;
            var attacker = CurrentPlayer;
            var defender = OpponentPlayer;
            if (attacker == null || defender == null) return;
            int damage = attacker.OpponentPowerDamage;
            Figures.Hit(!attacker.IsEnemy, damage, isBlow: false);
            defender.HitDamage(damage, true);
            Ui?.HealthDamage(defender.PlayerIndex, damage);
            DamageText(HeadOf(defender), damage);
            Cam?.HitShake();
            Schedule(_superPowerDamage!, 0.3f);
        }

        public void SuperPowerEnd()
        {
            // Must come first, or the pending fourth tick would stay queued past the end.
            if (_superPowerDamage != null) Unschedule(_superPowerDamage);
            // The caster's turn winds down: its victim's return, then the follow-up.
            Go(CurrentPlayerIndex == 0 ? FightState.PlayerBlows : FightState.EnemyBlows);
            Services.Get<PowerManager>()?.DeactivatePower(0f);
            m_SuperPowerType = SuperPowerType.NONE;
            var attacker = CurrentPlayer;
            var defender = OpponentPlayer;
            if (attacker == null || defender == null) return;
            attacker.SuperPowerAnimation(SuperPowerAnimationType.SUPER_POWER_END);
            defender.SuperPowerHitSetActive(false);
            int damage = attacker.OpponentPowerDamage;
            Figures.Hit(!attacker.IsEnemy, damage, isBlow: false);
            // The state has already left Power here: FightStates lists a fall only from
            // PlayerBlows or EnemyBlows, not from Power. This hit repeats the full tick damage,
            // making four equal hits in all.
            defender.HitDamage(damage, false);
            Ui?.HealthDamage(defender.PlayerIndex, damage);
            DamageText(defender.transform.position, damage);
            Cam?.HitShake();
            if (FightStates.IsOver(State))
            {
                // The fight is decided, so the follow-up is dropped rather than run, and the
                // victim isn't moved back.
                superPowerEvent = null;
                _nextWalkSeconds = PowerWalkSeconds;
                Ui?.HealthDamageEnd(defender.PlayerIndex, defender.PlayerHealth, true);
                return;
            }
            bool isPlayer = ReferenceEquals(attacker, m_ClientPlayer);
            Cam?.SuperPowerView(false, isPlayer);
            _powerVictim = defender;
            defender.SuperPowerHitPositionMove(false, 0.5f, 0.5f, _victimBack ??= VictimBack);
        }

        private void VictimBack()
        {
            var victim = _powerVictim;
            _powerVictim = null;
            if (victim != null) Ui?.HealthDamageEnd(victim.PlayerIndex, victim.PlayerHealth, false);
            // The field is cleared before the call, so a follow-up that starts another super power
            // keeps the action it stores there.
            var next = superPowerEvent;
            superPowerEvent = null;
            next?.Invoke();
        }

        private static Vector3 HeadOf(PlayerController fighter)
        {
            var head = fighter.AnimationController?.Animator?.GetBoneTransform(HumanBodyBones.Head);
            // Without a head bone, a point 1.4 above the fighter's origin stands in.
            return head != null ? head.position : fighter.transform.position + new Vector3(0f, 1.4f, 0f);
        }
    }
}
