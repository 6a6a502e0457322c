namespace Chainfist.Game.Fight
{
    /// <summary>
    /// What the player did in the current level, counted by the fight as it plays: the result screen shows it
    /// and the balance report prints it. Damage is counted as dealt, before a fighter's health reaches zero,
    /// so an overkill blow counts whole (the same number the floating damage text shows).
    /// </summary>
    public sealed class FightFigures
    {
        /// <summary>Turns the player was given, one per stage start and one per return from the enemy.</summary>
        public int PlayerTurns { get; private set; }
        /// <summary>Chains the player cleared.</summary>
        public int Chains { get; private set; }
        /// <summary>Pieces in the longest chain the player cleared.</summary>
        public int LongestChain { get; private set; }
        /// <summary>Blows the player's fighter landed (one per cleared piece that reached its target).</summary>
        public int BlowsLanded { get; private set; }
        /// <summary>Damage the player's blows and super powers dealt to enemies.</summary>
        public int DamageDealt { get; private set; }
        /// <summary>Damage the enemies' blows and super powers dealt to the player.</summary>
        public int DamageTaken { get; private set; }
        /// <summary>Super powers the player's fighter fired.</summary>
        public int SupersFired { get; private set; }

        public void Reset()
        {
            PlayerTurns = Chains = LongestChain = BlowsLanded = DamageDealt = DamageTaken = SupersFired = 0;
        }

        public void PlayerTurnBegan() => PlayerTurns++;

        public void ChainCleared(int pieces)
        {
            Chains++;
            if (pieces > LongestChain) LongestChain = pieces;
        }

        /// <summary>One blow or one super-power hit landed; <paramref name="byPlayer"/> says who struck.</summary>
        public void Hit(bool byPlayer, int damage, bool isBlow)
        {
            if (byPlayer)
            {
                DamageDealt += damage;
                if (isBlow) BlowsLanded++;
            }
            else DamageTaken += damage;
        }

        public void SuperFired() => SupersFired++;
    }
}
