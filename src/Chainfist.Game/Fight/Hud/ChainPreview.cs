using System.Globalization;
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Puzzle;

namespace Chainfist.Game.Fight.Hud
{
    /// <summary>
    /// While the player drags a chain: the blows it will throw and the damage they will deal, shown just above the
    /// chain's head, with "SUPER!" when the chain will fill its element's bar; the bar itself fills in preview and
    /// falls back as the chain shrinks. It reads the chain and the bars and changes neither.
    /// </summary>
    public sealed class ChainPreview : Component
    {
        public const string SuperWord = "SUPER!";
        /// <summary>From the element bar's centre to the label's bottom edge, world units.</summary>
        public const float BarClearance = 0.75f;

        public DotsGrid? m_Grid;
        public ElementsPowerFill? m_Bars;
        /// <summary>The label's rectangle: it lives in the board's world units (the element bar's space).</summary>
        public RectTransform? m_Label;
        public Text? m_Text;
        public Text? m_SuperText;
        public Camera? m_BoardCamera;
        /// <summary>One preview fill behind each bar's fill, in the order FIRE, WATER, EARTH, AIR.</summary>
        public Image?[] m_PreviewFills = new Image?[4];

        /// <summary>Blows the chain being dragged will throw; 0 when there is none worth releasing.</summary>
        public int Blows { get; private set; }
        /// <summary>The damage those blows will deal to the current enemy.</summary>
        public int Damage { get; private set; }
        /// <summary>The chain will fill its element's bar and arm the super power.</summary>
        public bool Super { get; private set; }

        private int _shownBlows = -1, _shownDamage = -1;
        private SuperPowerType _previewed = SuperPowerType.NONE;
        private float _previewAmount = -1f;

        protected override void Start() => Clear();

        protected override void Update()
        {
            var fight = Services.Get<FighterGameManager>();
            var cs = m_Grid?.connectionSystem;
            var chain = cs?.activeConnections;
            if (cs == null || chain == null || chain.Count == 0 || !m_Grid!.Input.hasSelection
                || FightTurn.Read(fight, Services.Get<MatchGameManager>()) != TurnState.PlayerReady)
            {
                Clear();
                return;
            }
            int blows = cs.isSquare ? CountOfKind(cs.currentType) : chain.Count;
            var power = DotTypes.ToSuperPower(cs.currentType);
            float now = m_Bars?.Bar(power).fill?.fillAmount ?? 0f;
            float step = Services.Get<MatchGameManager>()?.PowerFillAmount ?? 0.2f;
            // The same sums the bar makes as each copy lands, so the preview and the outcome agree to the last bit.
            float after = now;
            bool super = false;
            for (int i = 0; i < blows; i++)
            {
                after = Math.Clamp(after + step, 0f, 1f);
                if (after >= 1f) super = true;
            }
            if (blows < 2) { blows = 0; super = false; after = now; }
            Blows = blows;
            Damage = blows * (fight?.m_ClientPlayer?.OpponentDamage ?? 0);
            Super = super;
            ShowFill(power, after);
            ShowLabel(chain[^1]);
        }

        private int CountOfKind(DotType kind)
        {
            int n = 0;
            var dots = m_Grid!.dots;
            for (int i = 0; i < dots.Count; i++) if (dots[i].dotType == kind) n++;
            return n;
        }

        private Image? PreviewFill(SuperPowerType power) => power switch
        {
            SuperPowerType.FIRE => m_PreviewFills[0],
            SuperPowerType.WATER => m_PreviewFills[1],
            SuperPowerType.EARTH => m_PreviewFills[2],
            SuperPowerType.AIR => m_PreviewFills[3],
            _ => null,
        };

        private void ShowFill(SuperPowerType power, float amount)
        {
            if (power == _previewed && amount == _previewAmount) return;
            if (power != _previewed) { var old = PreviewFill(_previewed); if (old != null) old.fillAmount = 0f; }
            _previewed = power;
            _previewAmount = amount;
            var img = PreviewFill(power);
            if (img != null) img.fillAmount = amount;
        }

        private void ShowLabel(Dot head)
        {
            if (m_Label == null || m_Text == null) return;
            if (Blows == 0) { m_Label.gameObject.SetActive(false); return; }
            m_Label.gameObject.SetActive(true);
            if (Blows != _shownBlows || Damage != _shownDamage)
            {
                _shownBlows = Blows;
                _shownDamage = Damage;
                m_Text.text = Label(Blows, Damage);
            }
            if (m_SuperText != null) m_SuperText.gameObject.SetActive(Super);
            // Above the element bar, over the chain's head, kept inside the board camera's view: it covers neither
            // a piece nor the bar's preview.
            var p = head.transform.position;
            float x = p.X, y = (m_Bars?.transform is RectTransform bar ? bar.anchoredPosition.Y : p.Y) + BarClearance;
            if (m_BoardCamera != null)
            {
                float half = m_BoardCamera.orthographicSize * m_BoardCamera.aspect - m_Label.sizeDelta.X * 0.5f - 0.05f;
                float cx = m_BoardCamera.transform.position.X;
                if (half > 0f) x = Math.Clamp(x, cx - half, cx + half);
            }
            m_Label.anchoredPosition = new Vector2(x, y);
        }

        // A chain's label is made once per count and damage seen, so dragging the same chains again costs nothing.
        private const int MaxLabels = 512;
        private readonly Dictionary<(int, int), string> _labels = new(64);
        private CultureInfo? _labelsCulture;

        private string Label(int blows, int damage)
        {
            var culture = CultureInfo.CurrentCulture;
            if (!ReferenceEquals(culture, _labelsCulture) || _labels.Count >= MaxLabels)
            {
                _labels.Clear();
                _labelsCulture = culture;
            }
            if (_labels.TryGetValue((blows, damage), out var label)) return label;
            label = blows.ToString(culture) + " HITS  " + damage.ToString("N0", culture);
            _labels[(blows, damage)] = label;
            return label;
        }

        private void Clear()
        {
            Blows = Damage = 0;
            Super = false;
            ShowFill(SuperPowerType.NONE, 0f);
            if (m_Label != null && m_Label.gameObject.activeSelf) m_Label.gameObject.SetActive(false);
        }
    }
}
