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

        /// <summary>Starts a super power by the attacker against the defender; <paramref name="action"/> runs when it ends.</summary>
        public void SuperPowerPlay(Action? action, float delayTime)
        {
            isPowerStart = true;
            isPlayerFight = false;
            superPowerEvent = action;
            Invoke(nameof(SuperPowerLoad), delayTime);
            Invoke(nameof(FireBallActive), delayTime + 0.15f);
            Invoke(nameof(SuperPower), delayTime + 1.2f);
        }

        public void SuperPowerLoad()
        {
            var attacker = CurrentPlayer;
            if (attacker == null) return;
            Cam?.FireBallView(attacker.transform.position);
            attacker.SuperPowerAnimation(SuperPowerAnimationType.LOAD_SUPER_POWER);
            Services.Get<Puzzle.AudioManager>()?.Play(Puzzle.AudioType.POWER_CHARGE, 0.25f, false, 1f);
        }

        public void FireBallActive()
        {
            var hand = CurrentPlayer?.AnimationController?.RightHand;
            if (m_FireBallParticle == null || hand == null) return;
            var fx = m_FireBallParticle.transform;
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
            Invoke(nameof(SuperPowerEnd), 1f);
            defender.SuperPowerHitSetActive(true);
            defender.SuperPowerHitPositionMove(true, 0.8f, 0.3f, null);
            var hand = attacker.AnimationController?.RightHand ?? attacker.transform;
            PowerManager.Instance?.ActivatePower(m_SuperPowerType, hand, attacker.IsEnemy ? -90f : 90f, 0.2f);
            Invoke(nameof(SuperPowerDamage), 0.3f);
            Cam?.HitShake();
        }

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
            Invoke(nameof(SuperPowerDamage), 0.3f);
        }

        public void SuperPowerEnd()
        {
            CancelInvoke(nameof(SuperPowerDamage));
            isPowerStart = false;
            PowerManager.Instance?.DeactivatePower(0f);
            m_SuperPowerType = SuperPowerType.NONE;
            var attacker = CurrentPlayer;
            var defender = OpponentPlayer;
            if (attacker == null || defender == null) return;
            attacker.SuperPowerAnimation(SuperPowerAnimationType.SUPER_POWER_END);
            defender.SuperPowerHitSetActive(false);
            int damage = attacker.OpponentPowerDamage;
            Figures.Hit(!attacker.IsEnemy, damage, isBlow: false);
            defender.HitDamage(damage, false);
            Ui?.HealthDamage(defender.PlayerIndex, damage);
            DamageText(defender.transform.position, damage);
            Cam?.HitShake();
            if (isStageCompleted)
            {
                superPowerEvent = null;
                isPowerDeath = true;
                Ui?.HealthDamageEnd(defender.PlayerIndex, defender.PlayerHealth, true);
                return;
            }
            bool isPlayer = ReferenceEquals(attacker, m_ClientPlayer);
            Cam?.SuperPowerView(false, isPlayer);
            defender.SuperPowerHitPositionMove(false, 0.5f, 0.5f, () =>
            {
                Ui?.HealthDamageEnd(defender.PlayerIndex, defender.PlayerHealth, false);
                var next = superPowerEvent;
                superPowerEvent = null;
                next?.Invoke();
            });
        }

        private static Vector3 HeadOf(PlayerController fighter)
        {
            var head = fighter.AnimationController?.Animator?.GetBoneTransform(HumanBodyBones.Head);
            return head != null ? head.position : fighter.transform.position + new Vector3(0f, 1.4f, 0f);
        }
    }
}
