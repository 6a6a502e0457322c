using System.Numerics;
using Chainfist.Desktop.Rendering3D;

namespace Chainfist.Desktop.Tests;

public class SkyPlacementTests
{
    /// <summary>A raylib matrix moves a point as the shader does: the matrix times the point as a column.</summary>
    private static Vector4 AsShader(Matrix4x4 raylib, Vector3 p) => Vector4.Transform(new Vector4(p, 1f), Matrix4x4.Transpose(raylib));

    public static TheoryData<Vector3> Cameras => new() { Vector3.Zero, new Vector3(0f, 3.2f, 9.5f), new Vector3(-4f, 1.5f, -12f) };

    /// <summary>
    /// The sky is a sphere around the camera: every point of the unit mesh lands at the camera plus the point
    /// scaled, and stays a point (w = 1), wherever the camera is; a translation in the projective row would
    /// bend the sphere by the camera's position.
    /// </summary>
    [Theory, MemberData(nameof(Cameras))]
    public void The_sky_sphere_is_centred_on_the_camera_and_stays_affine(Vector3 camera)
    {
        const float far = 100f;
        var m = Renderer3D.SkyPlacement(camera, far);
        foreach (var p in new[] { Vector3.Zero, new Vector3(0.5f, 0f, 0f), new Vector3(0f, 0.5f, 0f), new Vector3(0.2f, -0.3f, 0.33f) })
        {
            var q = AsShader(m, p);
            Assert.Equal(1f, q.W, 5);
            var expected = camera + p * far * 1.8f;
            Assert.True(Vector3.Distance(expected, new Vector3(q.X, q.Y, q.Z)) < 1e-3f, $"{p} went to {q}, not {expected}");
        }
    }

}
