using System.Numerics;

namespace Chainfist.Engine;

public enum PrimitiveMesh { Cube, Sphere, Capsule, Cylinder, Cone, Plane }

/// <summary>Surface look of a 3D renderer: lit colour, or unlit (emissive) colour, optionally blended.</summary>
public sealed class Material
{
    public Color color;
    /// <summary>Ignores the lights (sky, glowing effects).</summary>
    public bool unlit;
    /// <summary>Alpha-blended instead of opaque.</summary>
    public bool transparent;
    /// <summary>Added light instead of blended (sparks, fire).</summary>
    public bool additive;
    /// <summary>Strength of the highlight on lit surfaces (0…1).</summary>
    public float specular = 0.2f;

    public Material(Color color, bool unlit = false, bool transparent = false)
    {
        this.color = color; this.unlit = unlit; this.transparent = transparent;
    }
}

/// <summary>Base of everything the 3D pass draws; keeps itself in the runtime's 3D draw list while enabled.</summary>
public abstract class Drawable3D : Component
{
    protected internal override void OnEnable() { var d = gameObject.Runtime?.Draw; if (d != null && !d.Renderers3D.Contains(this)) d.Renderers3D.Add(this); }
    protected internal override void OnDisable() => gameObject.Runtime?.Draw.Renderers3D.Remove(this);
}

/// <summary>
/// A primitive mesh at this object: unit cube, sphere (diameter 1), capsule and cylinder (diameter 1,
/// height 1 along Y, capsule ends included), cone (base diameter 1, height 1 along Y), plane (1×1 in XZ).
/// <see cref="size"/>, <see cref="offset"/> and <see cref="rotation"/> place it inside the object.
/// </summary>
public sealed class MeshRenderer : Drawable3D
{
    public PrimitiveMesh mesh = PrimitiveMesh.Cube;
    public Material? material;
    public Vector3 size = Vector3.One;
    public Vector3 offset;
    public Quaternion rotation = Quaternion.Identity;
    public bool castShadows = true;

    /// <summary>World matrix of the mesh (engine coordinates).</summary>
    public Matrix4x4 WorldMatrix =>
        Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(offset) * transform.LocalToWorldMatrix;
}

public enum LightType { Directional, Ambient }

/// <summary>A light for the 3D pass: one directional light (shining along the object's forward) plus ambient.</summary>
public sealed class Light : Drawable3D
{
    public LightType type = LightType.Directional;
    public Color color = Color.White;
    public float intensity = 1f;
}

/// <summary>A soft dark disc on the ground under a followed transform, fading as it rises.</summary>
public sealed class ContactShadow : Drawable3D
{
    public Transform? target;
    public float groundY;
    public float radius = 0.35f;
    public float opacity = 0.45f;
    /// <summary>Height above the ground at which the shadow has faded away.</summary>
    public float fadeHeight = 2.5f;

    public Vector3 GroundPoint
    {
        get
        {
            var p = (target ?? transform).position;
            return new Vector3(p.X, groundY, p.Z);
        }
    }

    public float CurrentOpacity
    {
        get
        {
            var p = (target ?? transform).position;
            float h = MathF.Max(0f, p.Y - groundY - 0.9f);
            return opacity * MathX.Clamp01(1f - h / fadeHeight);
        }
    }
}
