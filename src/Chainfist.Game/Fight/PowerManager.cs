using Chainfist.Engine;
using Chainfist.Game.Puzzle;

namespace Chainfist.Game.Fight;

/// <summary>Places an element's super-power effect at the caster's hand, facing the way the caster faces.</summary>
public class PowerManager : Component
{
    public Transform? FirePoint;
    /// <summary>Indexed by element: 0 FIRE, 1 WATER, 2 EARTH, 3 AIR.</summary>
    public SceneObject?[] m_PowerPrefabs = new SceneObject?[4];
    public int m_PrefabIndex;
    public SceneObject? m_Instance;
    public Beam? LaserScript;
    public PulseBeam? LaserScript2;
    public float rotationY;
    public SuperPowerType m_SuperPowerType;

    protected override void Awake() => Services.Set(this);

    public void ActivatePower(SuperPowerType _superPowerType, Transform firePoint, float _rotationY, float delayTime)
    {
        FirePoint = firePoint;
        rotationY = _rotationY;
        m_SuperPowerType = _superPowerType;
        switch (_superPowerType)
        {
            case SuperPowerType.FIRE: m_PrefabIndex = 0; break;
            case SuperPowerType.WATER: m_PrefabIndex = 1; break;
            case SuperPowerType.EARTH: m_PrefabIndex = 2; delayTime = 0f; break;
            case SuperPowerType.AIR: m_PrefabIndex = 3; delayTime = 0f; break;
        }
        Schedule(_configure ??= ConfigureLaserPower, delayTime);
    }

    public void ConfigureLaserPower()
    {
        if (FirePoint == null) return;
        var rotation = MathX.Euler(0f, rotationY, 0f);
        if (m_Instance == null)
        {
            var template = m_PrefabIndex >= 0 && m_PrefabIndex < m_PowerPrefabs.Length ? m_PowerPrefabs[m_PrefabIndex] : null;
            if (template == null) return;
            m_Instance = Objects.Instantiate(template, FirePoint.position, rotation);
        }
        m_Instance.SetActive(true);
        m_Instance.transform.SetParent(transform, true);
        m_Instance.transform.position = FirePoint.position;
        m_Instance.transform.rotation = rotation;
        LaserScript2 = m_Instance.GetComponent<PulseBeam>();
        LaserScript = LaserScript2 == null ? m_Instance.GetComponent<Beam>() : null;
        Services.Get<MatchGameManager>()?.PowerBeingUsed(m_SuperPowerType);
    }

    public void DeactivatePower(float durationTime) => Schedule(_disable ??= DisablePower, durationTime);

    private Action? _configure, _disable;

    public void DisablePower()
    {
        LaserScript?.DisablePrepare();
        LaserScript2?.DisablePrepare();
        if (m_Instance != null) Objects.Destroy(m_Instance, 1f);
        m_Instance = null;
        LaserScript = null;
        LaserScript2 = null;
    }
}
