using Chainfist.Game.Puzzle;

namespace Chainfist.Game.Fight
{
    /// <summary>Whose moment it is in the fight, as the player should read it.</summary>
    public enum TurnState
    {
        /// <summary>Before the first stage is reached, or nothing to read.</summary>
        None,
        /// <summary>The board takes the player's chain.</summary>
        PlayerReady,
        /// <summary>The player's chain is being turned into blows (or a super power).</summary>
        PlayerAttack,
        /// <summary>The enemy's combo and its super power.</summary>
        Enemy,
        /// <summary>A fighter has fallen; the stage or the level is ending.</summary>
        KnockOut,
    }

    /// <summary>
    /// The one place that turns the fight's state into what the HUD shows: callouts, dimming, hints and the chain
    /// preview all ask here, so a change to how the fight keeps its turn touches this file only.
    /// </summary>
    public static class FightTurn
    {
        public static TurnState Read(FighterGameManager? fight, MatchGameManager? puzzle)
        {
            if (fight == null || fight.m_ClientPlayer == null || fight.ActivePlayers.Count < 2) return TurnState.None;
            var state = fight.State;
            if (FightStates.IsOver(state)) return TurnState.KnockOut;
            if (state == FightState.StageMove) return TurnState.None;
            // The enemy's attack, its power and the pause after it are the enemy's.
            if (fight.CurrentPlayerIndex == 1) return TurnState.Enemy;
            if (puzzle == null) return TurnState.None;
            var grid = puzzle.m_PuzzleBoard?.GetComponent<DotsGrid>();
            // Before the first board is filled there is nothing to play yet.
            if (grid == null || grid.dots.Count == 0) return TurnState.None;
            // From the release (the board seizes its input) to the enemy's turn, the chain is being turned into blows.
            if (state is FightState.PlayerBlows or FightState.Power || puzzle.seizeInput) return TurnState.PlayerAttack;
            return TurnState.PlayerReady;
        }
    }
}
