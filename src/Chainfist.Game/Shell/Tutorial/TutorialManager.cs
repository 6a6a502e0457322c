/*
 * Plays a looping hand animation that drags from a start point to an end point. TutorialShow picks
 * the entry and schedules TutorialPlay, which runs one tween sequence and, on completion,
 * schedules itself again. The shared activeTutorial flag and TutorialIndex steer each round, so
 * stopping means clearing the flag, the pending call and the tweens together.
 */
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Engine.Tweening;

namespace Chainfist.Game.Shell.Tutorial;

/// <summary>One demonstration of the drag: where the hand starts and where it ends.</summary>
[Serializable]
public class TutorialData
{
    public Transform? StartPoint;
    public Transform? EndPoint;
}

/// <summary>The hand that shows the drag gesture on the first level, repeating until told to stop.</summary>
public class TutorialManager : Component
{

    public Transform? HandTransform;
    private SpriteRenderer? handSpriteRenderer;
    public List<TutorialData> TutorialDatas = new();
    public int TutorialIndex;
    private bool activeTutorial;

    public bool IsActive => activeTutorial;

    protected override void Awake()
    {
        // Registered before the object is switched off, so the service slot is filled while the
        // hand is still hidden.
        Services.Set(this);
        gameObject.SetActive(false);
        if (HandTransform != null && HandTransform.childCount > 0)
            handSpriteRenderer = HandTransform.GetChild(0).gameObject.GetComponent<SpriteRenderer>();
    }

    protected override void OnDestroy() => Services.Release(this);

    public void TutorialShow(bool isShow, int tutorialIndex = -1, float deltaTime = 1.2f)
    {
        CancelInvoke(nameof(TutorialPlay));
        // An index outside the list counts as a stop: TutorialShow(true) keeps the default -1 and
        // hides the hand.
        if (isShow && tutorialIndex >= 0 && tutorialIndex < TutorialDatas.Count)
        {
            TutorialIndex = tutorialIndex;
            activeTutorial = true;
            Invoke(nameof(TutorialPlay), deltaTime);
            return;
        }
        activeTutorial = false;
        CancelInvoke(nameof(TutorialPlay));
        KillHandTweens();
        gameObject.SetActive(false);
    }

    private void KillHandTweens()
    {
        if (HandTransform != null) Tweens.Kill(HandTransform);
        if (handSpriteRenderer != null) Tweens.Kill(handSpriteRenderer);
        // The sequence has this component as its target, so it is killed separately from the
        // hand's and sprite's tweens.
        Tweens.Kill(this);
    }

    public void TutorialPlay()
    {
        KillHandTweens();
        if (!activeTutorial || HandTransform == null) return;
        var data = TutorialDatas[TutorialIndex];
        gameObject.SetActive(true);
        if (data.StartPoint != null) HandTransform.position = data.StartPoint.position;
        HandTransform.localScale = new Vector3(1.2f);
        // Read after the hand is placed at the start, so without an EndPoint the move stays on the
        // spot.
        var end = data.EndPoint != null ? data.EndPoint.position : HandTransform.position;
        var seq = Tweens.Sequence().SetTarget(this);
        if (handSpriteRenderer != null)
        {
            seq.Append(handSpriteRenderer.DOFade(0f, 0f));
            seq.Append(handSpriteRenderer.DOFade(1f, 0.3f));
        }
        else seq.AppendInterval(0.3f);
        seq.Append(HandTransform.DOScale(1f, 0.3f));
        seq.Append(HandTransform.DOMove(end, 1f));
        seq.Append(HandTransform.DOScale(1.2f, 0.3f));
        if (handSpriteRenderer != null) seq.Append(handSpriteRenderer.DOFade(0f, 0.5f));
        else seq.AppendInterval(0.5f);
        // A round lasts 0.3 + 0.3 + 1 + 0.3 + 0.5 = 2.4 s, with or without a sprite, then pauses 1
        // s.
        seq.OnComplete(() => Invoke(nameof(TutorialPlay), 1f));
    }
}
