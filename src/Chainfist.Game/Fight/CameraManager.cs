using System.Numerics;
using Chainfist.Engine;
using Chainfist.Engine.Tweening;

namespace Chainfist.Game.Fight;

/// <summary>Frames the fight: a handful of named views of the camera rig, a follow during walks, and a hit shake.</summary>
public class CameraManager : Component
{
    public Camera? MainCamera;
    public Vector3 m_HitShakePosition = new(0.05f, 0.05f, 0f);
    public float m_ShakeDuration = 0.15f;
    public float m_PositionY = -1.7f;
    public Transform? m_Target;
    public float stagePositionX;
    public bool isStageMove;

    // Position and rotation tweens of the rig carry this id, so a view can stop them without touching the lens.
    private readonly object _rigTweens = new();

    private Action? _stageReached;

    protected override void Awake()
    {
        Services.Set(this);
        // The rig and the lens play the same few views and shakes all fight long.
        gameObject.KeepTweens();
        MainCamera?.gameObject.KeepTweens();
    }

    private void Kill() => Tweens.Kill(_rigTweens);

    private T Rig<T>(T t) where T : Tween => t.SetTarget(_rigTweens);

    // The roll of a tilted view is the y component of the rig's current local rotation.
    private Vector3 Tilt(float pitch, float yaw) => new(pitch, yaw, transform.localRotation.Y);

    private void Fov(float fov, float duration, float delay = 0f)
    {
        if (MainCamera != null) MainCamera.DOFieldOfView(fov, duration).SetDelay(delay);
    }

    public void MainMenuView()
    {
        Kill();
        Rig(transform.DOLocalRotate(Tilt(15f, 0f), 0.3f));
        Fov(30f, 0.3f);
        Rig(transform.DOLocalMoveX(-5f, 0.3f));
        Rig(transform.DOLocalMoveY(-1.25f, 0.3f));
    }

    public void StageMove(Transform? target, float posX, float offsetX)
    {
        if (target == null)
        {
            m_Target = null;
            isStageMove = false;
            return;
        }
        Kill();
        m_Target = target;
        stagePositionX = posX;
        Rig(transform.DOLocalRotate(Tilt(15f, 0f), 0.5f));
        Rig(transform.DOMoveX(target.position.X + offsetX, 0.5f));
        if (MainCamera != null) MainCamera.DOFieldOfView(50f, 0.5f).OnComplete(_stageReached ??= StageReached);
        else isStageMove = true;
    }

    private void StageReached() => isStageMove = true;

    public void PuzzleBoardView(float deltaTime)
    {
        Rig(transform.DOLocalRotate(Tilt(15f, 0f), 0.5f).SetDelay(deltaTime));
        Fov(45f, 0.5f, deltaTime);
        Rig(transform.DOLocalMoveX(stagePositionX, 0.5f).SetDelay(deltaTime));
        Rig(transform.DOLocalMoveY(-1.5f, 0.5f).SetDelay(deltaTime));
    }

    public void GameplayView(float deltaTime, float offsetX)
    {
        Kill();
        Rig(transform.DOLocalRotate(Tilt(15f, 0f), 0.5f).SetDelay(deltaTime));
        Fov(40f, 0.5f, deltaTime);
        Rig(transform.DOLocalMoveX(stagePositionX + offsetX, 0.5f).SetDelay(deltaTime));
        Rig(transform.DOLocalMoveY(m_PositionY, 0.5f).SetDelay(deltaTime));
    }

    public void FireBallView(Vector3 pos)
    {
        Kill();
        Rig(transform.DORotateQuaternion(LookRotation(pos), 0.5f));
        Fov(35f, 0.5f);
    }

    public void SuperPowerView(bool isActive, bool isPlayer)
    {
        Kill();
        Rig(transform.DOLocalRotate(Tilt(15f, 0f), 0.5f));
        if (isActive)
        {
            Fov(70f, 0.5f);
            Rig(transform.DOLocalMoveX(stagePositionX + (isPlayer ? 0.5f : -0.5f), 0.5f));
        }
        else
        {
            Fov(45f, 1f, 0.5f);
            Rig(transform.DOLocalMoveX(stagePositionX, 0.8f));
        }
        Rig(transform.DOLocalMoveY(m_PositionY, 0.3f));
    }

    /// <summary>
    /// Frames a fall. <paramref name="fallShiftX"/> moves the view off the stage's centre, towards a fallen fighter
    /// that stood away from its own place (a super power's push-back sends it a metre out), and widens it by 6° a
    /// metre: the body thrown from out there and the winner at its place both fit the portrait frame.
    /// </summary>
    public void PlayerDeathView(float rotationY, float durationTime, float fallShiftX = 0f)
    {
        Kill();
        Rig(transform.DOLocalRotate(Tilt(18f, rotationY), durationTime));
        Fov(60f + 6f * MathF.Abs(fallShiftX), durationTime);
        Rig(transform.DOMoveX(stagePositionX + fallShiftX, durationTime));
        Rig(transform.DOLocalMoveY(m_PositionY, durationTime));
    }

    public void LevelCompleteView(Vector3 position)
    {
        Rig(transform.DORotateQuaternion(LookRotation(position), 0.8f));
        Fov(40f, 0.8f);
    }

    public void HitShake()
    {
        transform.DOShakePosition(m_ShakeDuration, m_HitShakePosition, 10, 90f, false, true);
    }

    private Quaternion LookRotation(Vector3 worldTarget)
    {
        var dir = worldTarget - transform.position;
        if (dir.LengthSquared() < 1e-8f) return transform.rotation;
        dir = Vector3.Normalize(dir);
        float yaw = MathF.Atan2(dir.X, dir.Z) * MathX.Rad2Deg;
        float pitch = -MathF.Asin(Math.Clamp(dir.Y, -1f, 1f)) * MathX.Rad2Deg;
        return MathX.Euler(pitch, yaw, 0f);
    }

    protected override void LateUpdate()
    {
        if (!isStageMove || m_Target == null) return;
        var p = transform.position;
        transform.position = new Vector3(m_Target.position.X + 0.5f, p.Y, p.Z);
    }
}
