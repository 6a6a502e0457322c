namespace Chainfist.Game.Fight
{
    /// <summary>One level's fighters: the player's own and the enemies in stage order.</summary>
    [Serializable]
    public class FightLevelData
    {
        public PlayerController? ClientPlayer;
        public List<PlayerController> EnemyPlayers = new();
        /// <summary>The level's short name, called out as it starts.</summary>
        public string LevelName = "";

        /// <summary>
        /// Makes the enemies when the level is played: a scene load plays one level, so it builds only that
        /// level's ragdolls, not every level's.
        /// </summary>
        [NonSerialized] public Func<IReadOnlyList<PlayerController>>? EnemyBuilder;

        /// <summary>Adds the built enemies to <see cref="EnemyPlayers"/>, once; a record without a builder is left as it is.</summary>
        public void BuildEnemies()
        {
            var build = EnemyBuilder;
            if (build == null) return;
            EnemyBuilder = null;
            EnemyPlayers.AddRange(build());
        }
    }
}
