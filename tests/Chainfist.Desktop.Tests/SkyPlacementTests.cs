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

/// <summary>The 3D pass's own matrix work gives what raylib's native calls gave, in raylib's form.</summary>
public class ManagedMatrixTests
{
    private static Matrix4x4 Placement(float angle, Vector3 scale, Vector3 at) => Matrix4x4.Transpose(
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromAxisAngle(Vector3.Normalize(new Vector3(0.3f, 1f, -0.2f)), angle) * Matrix4x4.CreateTranslation(at));

    public static TheoryData<float, Vector3, Vector3> Placements => new()
    {
        { 0f, Vector3.One, Vector3.Zero },
        { 0.7f, new Vector3(0.2f, 1.5f, 0.4f), new Vector3(1f, -2f, 3f) },
        { -2.1f, new Vector3(3f, 0.05f, 3f), new Vector3(-6f, 0.5f, -12f) },
    };

    [Theory, MemberData(nameof(Placements))]
    public void Model_view_projection_and_normal_matrices_match_raylibs(float angle, Vector3 scale, Vector3 at)
    {
        var model = Placement(angle, scale, at);
        var view = Raylib_cs.Raymath.MatrixLookAt(new Vector3(0f, 3f, 9f), new Vector3(0f, 1f, 0f), Vector3.UnitY);
        var projection = Raylib_cs.Raymath.MatrixPerspective(0.9, 540.0 / 960.0, 0.1, 200.0);
        var viewProjection = Raylib_cs.Raymath.MatrixMultiply(view, projection);
        Close(viewProjection, Renderer3D.ModelViewProjection(view, projection));
        Close(Raylib_cs.Raymath.MatrixMultiply(model, viewProjection), Renderer3D.ModelViewProjection(model, viewProjection));
        Close(Raylib_cs.Raymath.MatrixTranspose(Raylib_cs.Raymath.MatrixInvert(model)), Renderer3D.NormalMatrix(model));
    }

    private static void Close(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) <= 1e-4f * MathF.Max(1f, MathF.Abs(expected[r, c])),
                    $"[{r},{c}]: {actual[r, c]}, raylib has {expected[r, c]}");
    }
}
