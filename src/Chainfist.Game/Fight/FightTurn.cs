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
    /// The one place that reads the turn machine's flags as a state the HUD can show: callouts, dimming, hints
    /// and the chain preview all ask here, so a change to how the fight keeps its turn touches this file only.
    /// </summary>
    public static class FightTurn
    {
        public static TurnState Read(FighterGameManager? fight, MatchGameManager? puzzle)
        {
            if (fight == null || fight.m_ClientPlayer == null || fight.ActivePlayers.Count < 2) return TurnState.None;
            if (fight.isStageCompleted) return TurnState.KnockOut;
            if (fight.isStageMove) return TurnState.None;
            if (fight.CurrentPlayerIndex == 1) return TurnState.Enemy;
            if (puzzle == null) return TurnState.None;
            var grid = puzzle.m_PuzzleBoard?.GetComponent<DotsGrid>();
            // Before the first board is filled there is nothing to play yet.
            if (grid == null || grid.dots.Count == 0) return TurnState.None;
            if (puzzle.seizeInput || fight.isPlayerFight || fight.isPowerStart || fight.FightCount > 0) return TurnState.PlayerAttack;
            return TurnState.PlayerReady;
        }
    }
}
