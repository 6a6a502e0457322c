using System.Globalization;
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Engine.Tweening;
using Chainfist.Game.Fight;

namespace Chainfist.Game.Shell.Result;

/// <summary>Ties a bar's rectangle, background and label together.</summary>
public class TextBar : Component
{
    public RectTransform? RectTransform;
    public Image? Background;
    public Text? Text;
}

/// <summary>The level result: level number, outcome and one NEXT or RETRY button, sliding in bar by bar.</summary>
public class GameOverMenu : Component
{
    public CanvasGroup? m_Background;
    public TextBar? m_LevelTextBar;
    public TextBar? m_CompletedTextBar;
    public TextBar? m_ButtonTextBar;
    public Button? m_Button;
    /// <summary>Optional: the screen's own tint, and the outcome and button bars' fills, per outcome.</summary>
    public Image? m_Tint;
    public Color m_WinTint = new(0.05f, 0.12f, 0.08f, 0.55f), m_LossTint = new(0.16f, 0.02f, 0.04f, 0.6f);
    public Color m_WinColor = Color.White, m_LossColor = Color.White;
    public Color m_NextColor = Color.White, m_RetryColor = Color.White;
    /// <summary>Optional: the level's figures, names in one column and numbers in the other, fading in under the bars.</summary>
    public CanvasGroup? m_FiguresGroup;
    public Text? m_FigureNames;
    public Text? m_FigureValues;

    public const string FigureNames = "CHAINS MADE\nLONGEST CHAIN\nBLOWS LANDED\nDAMAGE DEALT\nDAMAGE TAKEN\nSUPERS FIRED";

    private Action? m_Action;

    protected override void Start() => HideBars();

    private void HideBars()
    {
        m_LevelTextBar?.RectTransform?.DOPivotX(-1.5f, 0f);
        m_CompletedTextBar?.RectTransform?.DOPivotX(1.5f, 0f);
        m_ButtonTextBar?.RectTransform?.DOPivotY(3f, 0f);
    }

    public void Show(int level, bool isCompleted, Action? action = null, float delayTime = 0f)
    {
        gameObject.SetActive(true);
        if (m_Button != null)
        {
            // Only the latest caller's action may run.
            m_Button.onClick.RemoveAllListeners();
            m_Button.onClick.AddListener(OnButton);
        }
        m_Action = action;
        if (m_Background != null) m_Background.alpha = 0f;
        if (m_LevelTextBar?.Text != null) m_LevelTextBar.Text.text = "LEVEL  " + level.ToString("00", CultureInfo.CurrentCulture);
        if (m_CompletedTextBar?.Text != null) m_CompletedTextBar.Text.text = isCompleted ? "COMPLETED" : "FAILED";
        if (m_ButtonTextBar?.Text != null) m_ButtonTextBar.Text.text = isCompleted ? "NEXT" : "RETRY";
        // A win and a loss must not look alike at a glance.
        if (m_Tint != null) m_Tint.color = isCompleted ? m_WinTint : m_LossTint;
        if (m_CompletedTextBar?.Background != null) m_CompletedTextBar.Background.color = isCompleted ? m_WinColor : m_LossColor;
        if (m_ButtonTextBar?.Background != null) m_ButtonTextBar.Background.color = isCompleted ? m_NextColor : m_RetryColor;
        if (m_FiguresGroup != null) m_FiguresGroup.gameObject.SetActive(false);
        HideBars();
        m_LevelTextBar?.RectTransform?.DOPivotX(0f, 0.3f).SetDelay(0.1f).SetEase(Ease.OutBack);
        m_CompletedTextBar?.RectTransform?.DOPivotX(0f, 0.3f).SetDelay(0.2f).SetEase(Ease.OutBack);
        m_ButtonTextBar?.RectTransform?.DOPivotY(0.5f, 0.3f).SetDelay(0.3f).SetEase(Ease.OutBack);
    }

    private void OnButton() => m_Action?.Invoke();

    /// <summary>Writes the level's figures under the bars and fades them in once the bars have arrived.</summary>
    public void ShowFigures(FightFigures? figures)
    {
        if (figures == null || m_FiguresGroup == null || m_FigureValues == null) return;
        if (m_FigureNames != null) m_FigureNames.text = FigureNames;
        m_FigureValues.text = FigureValues(figures);
        m_FiguresGroup.gameObject.SetActive(true);
        var group = m_FiguresGroup;
        group.alpha = 0f;
        Tweens.Kill(group);
        Tweens.To(() => group.alpha, v => group.alpha = v, 1f, 0.3f).SetDelay(0.5f).SetTarget(group);
    }

    /// <summary>The numbers, one a line, in the order of <see cref="FigureNames"/>.</summary>
    public static string FigureValues(FightFigures f)
    {
        var c = CultureInfo.CurrentCulture;
        return string.Join('\n', f.Chains.ToString("N0", c), f.LongestChain.ToString("N0", c), f.BlowsLanded.ToString("N0", c),
            f.DamageDealt.ToString("N0", c), f.DamageTaken.ToString("N0", c), f.SupersFired.ToString("N0", c));
    }
}

/// <summary>A row of markers, one per enemy: beaten, current and still to come.</summary>
public class LevelProgression : Component
{
    public Color m_DefaultColor = Color.White;
    public Color m_CurrentColor = Color.White;
    public Color m_CompletedColor = Color.White;
    public List<Image> m_ProgressionImages = new();

    public void SetProgression(int currentProgression, int lastProgression)
    {
        for (int i = 0; i < m_ProgressionImages.Count; i++)
        {
            var marker = m_ProgressionImages[i];
            if (marker == null) continue;
            if (i >= lastProgression) { marker.gameObject.SetActive(false); continue; }
            marker.gameObject.SetActive(true);
            if (i < currentProgression) marker.color = m_CompletedColor;
            else if (i == currentProgression)
            {
                var t = marker.transform;
                t.localScale = Vector3.One;
                t.DOScale(1.2f, 0.3f).OnComplete(() =>
                {
                    marker.color = m_CurrentColor;
                    t.DOScale(1f, 0.3f);
                });
            }
            else marker.color = m_DefaultColor;
        }
    }
}
