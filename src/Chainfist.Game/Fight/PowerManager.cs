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
            m_Instance = Shelved(m_PrefabIndex) ?? Objects.Instantiate(template, FirePoint.position, rotation);
            _shelf[m_PrefabIndex] = m_Instance;
        }
        // Placed before it shows, so a shelved effect wakes at the hand, not where it last shone.
        m_Instance.transform.SetParent(transform, true);
        m_Instance.transform.position = FirePoint.position;
        m_Instance.transform.rotation = rotation;
        m_Instance.SetActive(true);
        LaserScript2 = m_Instance.GetComponent<PulseBeam>();
        LaserScript = LaserScript2 == null ? m_Instance.GetComponent<Beam>() : null;
        Services.Get<MatchGameManager>()?.PowerBeingUsed(m_SuperPowerType);
    }

    public void DeactivatePower(float durationTime) => Schedule(_disable ??= DisablePower, durationTime);

    private Action? _configure, _disable, _shelve;

    // Each element's effect is built once and shelved when it has faded, to shine again at its next use.
    private const float FadeSeconds = 1f;
    private readonly SceneObject?[] _shelf = new SceneObject?[4];
    private readonly List<(SceneObject Effect, float Until)> _fading = new(4);

    /// <summary>The element's effect when it is on the shelf; one still fading goes out now to shine again.</summary>
    private SceneObject? Shelved(int index)
    {
        var o = index >= 0 && index < _shelf.Length ? _shelf[index] : null;
        if (o == null || !o.IsAlive()) return null;
        for (int i = _fading.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_fading[i].Effect, o)) continue;
            _fading.RemoveAt(i);
            o.SetActive(false);
        }
        return o;
    }

    public void DisablePower()
    {
        LaserScript?.DisablePrepare();
        LaserScript2?.DisablePrepare();
        if (m_Instance != null)
        {
            // It fades, then leaves the arena until its element's next super power.
            _fading.Add((m_Instance, Time.time + FadeSeconds));
            Schedule(_shelve ??= Shelve, FadeSeconds);
        }
        m_Instance = null;
        LaserScript = null;
        LaserScript2 = null;
    }

    private void Shelve()
    {
        for (int i = _fading.Count - 1; i >= 0; i--)
        {
            var (effect, until) = _fading[i];
            if (until > Time.time + 1e-4f) continue;
            _fading.RemoveAt(i);
            if (effect.IsAlive()) effect.SetActive(false);
        }
    }
}
