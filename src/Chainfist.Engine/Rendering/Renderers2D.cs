using System.Numerics;

namespace Chainfist.Engine;

public enum SpriteMaskInteraction { None, VisibleInsideMask, VisibleOutsideMask }

/// <summary>Base of everything drawn in the 2D pass; keeps itself in the runtime's draw list while enabled.</summary>
public abstract class Renderer2D : Component
{
    public int sortingOrder;
    /// <summary>Draws in the 2D pass of cameras whose culling mask includes this object's layer.</summary>
    public bool visible = true;

    protected internal override void OnEnable() => DrawLists.Of(gameObject)?.Add(this);
    protected internal override void OnDisable() => DrawLists.Of(gameObject)?.Remove(this);
}

public sealed class SpriteRenderer : Renderer2D
{
    public Sprite? sprite;
    public Color color = Color.White;
    public bool flipX, flipY;
    public SpriteMaskInteraction maskInteraction;
    /// <summary>When set, the sprite is stretched (or nine-sliced) to this size in local units instead of its own.</summary>
    public Vector2? size;
}

/// <summary>Hides or shows sprites whose mask interaction asks for it, inside its sprite's rectangle.</summary>
public sealed class SpriteMask : Renderer2D
{
    public Sprite? sprite;
    public Vector2 Size = Vector2.One;
}

/// <summary>A straight segment between two points, in world or local space.</summary>
public sealed class LineRenderer : Renderer2D
{
    private Vector3[] _positions = new Vector3[2];
    public int positionCount { get => _positions.Length; set { if (value != _positions.Length) Array.Resize(ref _positions, Math.Max(0, value)); } }
    public bool useWorldSpace = true;
    public float startWidth = 0.1f, endWidth = 0.1f;
    public Color startColor = Color.White, endColor = Color.White;
    public float widthMultiplier = 1f;

    public void SetPosition(int index, Vector3 p) => _positions[index] = p;
    public Vector3 GetPosition(int index) => _positions[index];
    public void SetPositions(Vector3[] ps) { positionCount = ps.Length; Array.Copy(ps, _positions, ps.Length); }

    /// <summary>Point i in world space.</summary>
    public Vector3 WorldPosition(int index) => useWorldSpace ? _positions[index] : transform.TransformPoint(_positions[index]);
}

/// <summary>The live renderers per runtime, in registration order, read by the host each frame.</summary>
public sealed class DrawLists
{
    public readonly List<Renderer2D> Renderers2D = new();
    public readonly List<Camera> Cameras = new();
    public readonly List<Canvas> Canvases = new();
    public readonly List<Component> Renderers3D = new();
    public readonly List<HitArea2D> HitAreas = new();

    internal static DrawLists? Of(SceneObject o) => o.Runtime?.Draw;

    public void Add(Renderer2D r) { if (!Renderers2D.Contains(r)) Renderers2D.Add(r); }
    public void Remove(Renderer2D r) => Renderers2D.Remove(r);
}

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>An orthographic or perspective camera looking down its forward (+Z) axis.</summary>
public sealed class Camera : Component
{
    public bool orthographic;
    public float orthographicSize = 5f;
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f, farClipPlane = 1000f;
    /// <summary>Lower depth draws first.</summary>
    public float depth;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    /// <summary>Layers this camera draws, as a bit mask.</summary>
    public int cullingMask = -1;

    public static Camera? main
    {
        get
        {
            var rt = Runtime.Current;
            if (rt == null) return null;
            foreach (var c in rt.Draw.Cameras) if (c.isActiveAndEnabled && c.gameObject.tag == "MainCamera") return c;
            return null;
        }
    }

    protected internal override void OnEnable() { var d = DrawLists.Of(gameObject); if (d != null && !d.Cameras.Contains(this)) d.Cameras.Add(this); }
    protected internal override void OnDisable() => DrawLists.Of(gameObject)?.Cameras.Remove(this);

    /// <summary>Width over height of the screen of the world this camera is in.</summary>
    public float aspect
    {
        get
        {
            var screen = gameObject.Runtime?.Screen;
            return screen == null ? Screen.width / (float)Math.Max(1, Screen.height) : screen.Width / (float)Math.Max(1, screen.Height);
        }
    }

    /// <summary>Screen pixels (origin bottom-left) plus a distance in front of the camera, to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float w = Screen.width, h = Screen.height;
        float nx = screen.X / w * 2f - 1f;
        float ny = screen.Y / h * 2f - 1f;
        Vector3 local;
        if (orthographic)
        {
            float halfH = orthographicSize, halfW = orthographicSize * aspect;
            local = new Vector3(nx * halfW, ny * halfH, screen.Z);
        }
        else
        {
            float halfH = MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad) * screen.Z;
            local = new Vector3(nx * halfH * aspect, ny * halfH, screen.Z);
        }
        return transform.position + Vector3.Transform(local, transform.rotation);
    }

    /// <summary>World point to screen pixels (origin bottom-left); Z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));
        float w = Screen.width, h = Screen.height;
        float nx, ny;
        if (orthographic)
        {
            nx = local.X / (orthographicSize * aspect);
            ny = local.Y / orthographicSize;
        }
        else
        {
            float z = MathF.Max(local.Z, 1e-5f);
            float halfH = MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad) * z;
            nx = local.X / (halfH * aspect);
            ny = local.Y / halfH;
        }
        return new Vector3((nx + 1f) * 0.5f * w, (ny + 1f) * 0.5f * h, local.Z);
    }

    /// <summary>A ray from the camera through a screen point.</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, nearClipPlane));
        var far = ScreenToWorldPoint(new Vector3(screen, orthographic ? farClipPlane : nearClipPlane + 1f));
        return (near, Vector3.Normalize(far - near));
    }
}
