using Chainfist.Engine;

namespace Chainfist.Game.Fight.Animation
{
    /// <summary>The scene's table of animation kinds and blows, and the relay of the fighters' state reports.</summary>
    public class AnimationManager : Component
    {
        public List<AnimationData> m_AnimationDatas = new();
        public List<HitData> m_HitDatas = new();
        public HitData? CurrentHitData;

        public Action<AnimationType, SceneObject>? OnAnimationStateEnter;
        public Action<AnimationType, SceneObject>? OnAnimationStateExit;

        protected override void Awake() => Services.Set(this);

        public List<AnimationData> AnimationDatas => m_AnimationDatas;

        public AnimationData? GetAnimationData(AnimationType animationType)
        {
            for (int i = 0; i < m_AnimationDatas.Count; i++)
                if (m_AnimationDatas[i].Type == animationType) return m_AnimationDatas[i];
            return null;
        }

        public AnimationData? GetAnimationData(string hashKey)
        {
            for (int i = 0; i < m_AnimationDatas.Count; i++)
                if (string.Equals(m_AnimationDatas[i].HashKey, hashKey, StringComparison.Ordinal)) return m_AnimationDatas[i];
            return null;
        }

        /// <summary>A random blow from the table, which becomes the blow in progress; null for an empty table.</summary>
        public HitData? GetHitData()
        {
            if (m_HitDatas.Count == 0) return null;
            CurrentHitData = m_HitDatas[Rand.Range(0, m_HitDatas.Count)];
            return CurrentHitData;
        }

        // Before any blow is drawn there is no reaction to name: variant 0 and no limb.
        public int GetHitIndex() => CurrentHitData?.HitIndex ?? 0;

        public HitPositionType GetHitPositionType() => CurrentHitData?.PositionType ?? HitPositionType.NONE;

        public void StateEnter(AnimationType animationType, Animator animator) =>
            OnAnimationStateEnter?.Invoke(animationType, animator.gameObject);

        public void StateExit(AnimationType animationType, Animator animator) =>
            OnAnimationStateExit?.Invoke(animationType, animator.gameObject);
    }
}
