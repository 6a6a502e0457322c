namespace Chainfist.Game.Fight
{
    /// <summary>Where the duel of one level stands. The fight is always in exactly one of these.</summary>
    public enum FightState
    {
        /// <summary>The level is set up; the player's fighter waits for its walk to the first stage.</summary>
        SetUp,
        /// <summary>The player's fighter walks to a stage; no turn switches.</summary>
        StageMove,
        /// <summary>The board is the player's: a chain, once its last piece arrives, becomes the player's blows.</summary>
        PlayerTurn,
        /// <summary>
        /// The player's attack: the wait before the first blow, the blows, the step back and the pause before the
        /// enemy's turn; also the moments after the player's super power ends, until its follow-up runs.
        /// </summary>
        PlayerBlows,
        /// <summary>The enemy's attack, the same way.</summary>
        EnemyBlows,
        /// <summary>A super power of the turn's attacker runs, from its charge to its final hit.</summary>
        Power,
        /// <summary>An enemy fell and another waits: the walk to it comes next.</summary>
        StageWon,
        /// <summary>The last enemy fell; nothing more happens in this scene.</summary>
        LevelWon,
        /// <summary>The player's fighter fell; nothing more happens in this scene.</summary>
        LevelLost,
    }

    /// <summary>
    /// Every move of the fight's turn machine, written down once. <see cref="FighterGameManager"/> makes each
    /// move through <see cref="CanGo"/>; one that is not listed is a fault in the flow and is logged.
    /// </summary>
    public static class FightStates
    {
        public static bool CanGo(FightState from, FightState to) => (from, to) switch
        {
            // GamePlay (0.3 s after the set-up, or a Play press): the walk to the first stage.
            (FightState.SetUp, FightState.StageMove) => true,
            // Arrival: the board is the player's (the first stage raises OnLevelStart, later ones OnPlayerTurn) ...
            (FightState.StageMove, FightState.PlayerTurn) => true,
            // ... or a power still pending from the last stage is cast on the new enemy first.
            (FightState.StageMove, FightState.Power) => true,
            // The chain's last piece reaches its bar: the player's combo.
            (FightState.PlayerTurn, FightState.PlayerBlows) => true,
            // The turn switch after an attack (NextPlayerTurn).
            (FightState.PlayerBlows, FightState.EnemyBlows) => true,
            (FightState.EnemyBlows, FightState.PlayerTurn) => true,
            // After the step back, a pending super power; when it ends, its caster's turn winds down.
            (FightState.PlayerBlows, FightState.Power) => true,
            (FightState.EnemyBlows, FightState.Power) => true,
            (FightState.Power, FightState.PlayerBlows) => true,
            (FightState.Power, FightState.EnemyBlows) => true,
            // A power cast on arrival at a stage hands the board to the player when it ends.
            (FightState.PlayerBlows, FightState.PlayerTurn) => true,
            // A fall at a blow's impact or at a power's final hit.
            (FightState.PlayerBlows or FightState.EnemyBlows, FightState.StageWon or FightState.LevelWon or FightState.LevelLost) => true,
            // NextStage: the walk to the next enemy.
            (FightState.StageWon, FightState.StageMove) => true,
            _ => false,
        };

        /// <summary>A fighter has fallen: no further blow, step back or turn in this stage.</summary>
        public static bool IsOver(FightState s) => s is FightState.StageWon or FightState.LevelWon or FightState.LevelLost;
    }
}
