namespace PlayerFight
{
    /// <summary>One level's fighters: the player's own and the enemies in stage order.</summary>
    [Serializable]
    public class FightLevelData
    {
        public PlayerController? ClientPlayer;
        public List<PlayerController> EnemyPlayers = new();
        /// <summary>The level's short name, called out as it starts.</summary>
        public string LevelName = "";
    }
}
