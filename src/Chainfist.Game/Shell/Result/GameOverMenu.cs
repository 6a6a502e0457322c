using System.Globalization;
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Engine.Tweening;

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

    [NonCloned] private Action? m_Action;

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
        HideBars();
        m_LevelTextBar?.RectTransform?.DOPivotX(0f, 0.3f).SetDelay(0.1f).SetEase(Ease.OutBack);
        m_CompletedTextBar?.RectTransform?.DOPivotX(0f, 0.3f).SetDelay(0.2f).SetEase(Ease.OutBack);
        m_ButtonTextBar?.RectTransform?.DOPivotY(0.5f, 0.3f).SetDelay(0.3f).SetEase(Ease.OutBack);
    }

    private void OnButton() => m_Action?.Invoke();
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
