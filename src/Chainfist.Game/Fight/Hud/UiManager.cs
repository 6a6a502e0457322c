/*
 * Routes the fight's screen changes to the menus and fighter panels it holds. Awake registers the
 * component in Services, and Start puts up the main menu, hides the result and level menus and
 * hooks the play button. A click on that button drops the menu, fades the panels in and raises
 * OnGamePlay. The health, name and slide calls pick a ProfileUI by player index and do nothing
 * when there is none.
 */
using Chainfist.Engine;
using Chainfist.Engine.Tweening;
using Chainfist.Game.Shell.Result;

namespace Chainfist.Game.Fight.Hud
{
    /// <summary>The fight's overlay: main menu, level menu, the two fighter panels, result screen and strip.</summary>
    public class UiManager : Component
    {
        public Text? LevelText;
        /// <summary>
        /// A fighter's playerIndex is its position in this list, so reordering the panels changes
        /// whose health each one shows.
        /// </summary>
        public List<ProfileUI> PlayerProfiles = new();
        public GameOverMenu? m_GameOverMenu;
        public Button? m_PlayButton;
        public LevelProgression? LevelProgression;
        public CanvasGroup? m_MainMenuCanvasGroup;
        public CanvasGroup? m_LevelMenuCanvasGroup;
        /// <summary>Optional: holds the fighter panels, hidden while the main menu is up.</summary>
        public CanvasGroup? m_ProfilesCanvasGroup;
        /// <summary>Optional: calls out the level's name as its fight begins.</summary>
        public LevelCallout? m_LevelCallout;

        public GameEvent OnGamePlay = new("OnGamePlay");

        /// <summary>The main menu covers the game: the fight behind it is not the player's yet.</summary>
        public bool MainMenuUp => m_MainMenuCanvasGroup != null && m_MainMenuCanvasGroup.blocksRaycasts;

        protected override void Awake() => Services.Set(this);

        protected override void Start()
        {
            if (m_MainMenuCanvasGroup != null)
            {
                // This flag, not the alpha, is what MainMenuUp reads, so the menu counts as up
                // from here even before its fade has finished.
                m_MainMenuCanvasGroup.blocksRaycasts = true;
                m_MainMenuCanvasGroup.DOFade(1f, 0.1f);
                // The panels would show dimmed through the menu, behind its title.
                if (m_ProfilesCanvasGroup != null) m_ProfilesCanvasGroup.alpha = 0f;
            }
            if (m_GameOverMenu != null) m_GameOverMenu.gameObject.SetActive(false);
            ShowLevelMenu(false);
            m_PlayButton?.onClick.AddListener(OnPlayClick);
        }

        private void OnPlayClick()
        {
            if (m_MainMenuCanvasGroup != null)
            {
                // Cleared before the fade and before OnGamePlay, so listeners already see
                // MainMenuUp as false while the menu is still fading for half a second.
                m_MainMenuCanvasGroup.blocksRaycasts = false;
                m_MainMenuCanvasGroup.DOFade(0f, 0.5f);
            }
            m_ProfilesCanvasGroup?.DOFade(1f, 0.5f);
            OnGamePlay.Invoke();
        }

        /// <summary>
        /// With two panels, 0 and 1 find one while -1 and 2 give null, which the callers below turn
        /// into no action.
        /// </summary>
        private ProfileUI? Profile(int playerIndex) =>
            playerIndex >= 0 && playerIndex < PlayerProfiles.Count ? PlayerProfiles[playerIndex] : null;

        public void SetPlayerNme(int playerIndex, string playerName)
        {
            var p = Profile(playerIndex);
            if (p != null) p.PlayerName = playerName;
        }

        public void SetPlayerHealth(int playerIndex, int playerHealth, float durationTime, float delayTime) =>
            Profile(playerIndex)?.SetHealth(playerHealth, durationTime, delayTime);

        public void HealthDamage(int playerIndex, int damageValue) => Profile(playerIndex)?.HealthDamage(damageValue);

        public void HealthDamageEnd(int playerIndex, int health, bool isDeath) => Profile(playerIndex)?.HealthDamageEnd(health, isDeath);

        public void ProfileShow(int playerIndex, bool isShow, float delayTime) => Profile(playerIndex)?.Show(isShow, delayTime);

        public void ShowLevelMenu(bool isActive)
        {
            if (m_LevelMenuCanvasGroup == null) return;
            m_LevelMenuCanvasGroup.gameObject.SetActive(isActive);
            if (!isActive) return;
            // Starting from zero makes each opening fade in fully, whatever alpha the last one
            // left.
            m_LevelMenuCanvasGroup.alpha = 0f;
            m_LevelMenuCanvasGroup.DOFade(1f, 0.5f);
        }

        public void GameOver(int level, bool isComplete, Action? buttonClick, float delayTime) =>
            m_GameOverMenu?.Show(level, isComplete, buttonClick, delayTime);
    }
}
