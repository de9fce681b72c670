using System.Numerics;
using PulseDrill.Platform;
using Raylib_cs;
using Color = PulseDrill.Platform.Color;

namespace PulseDrill.Desktop.Rendering;

/// <summary>
/// Draws cubes as 3D boxes through an orthographic camera that matches the 2D world mapping, each
/// face shaded by the scene light (ambient plus Lambert from a fixed direction, both scaled by the
/// light's colour, so a black light leaves the cubes black). The scene's left-handed coordinates
/// (camera looking along +z) are mirrored in z for the right-handed renderer. Each cube is seen
/// as from a viewpoint a little above the stage and in front of its centre: turned about its own
/// centre by <see cref="ViewPitchDegrees"/> and, by its distance from the view's centre line, by up to
/// <see cref="MaxViewYawDegrees"/>, so a cube at rest shows its top and the side facing the middle.
/// </summary>
public sealed class CubeRenderer3D
{
    public const float Ambient = 0.32f, Diffuse = 0.68f;

    /// <summary>Direction towards the light in scene coordinates: from the upper left, in front.</summary>
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.35f, 0.55f, -0.75f));

    private static readonly Vector3[] Corners =
    {
        new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),
        new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
    };

    private static readonly (int a, int b, int c, int d, Vector3 n)[] Faces =
    {
        (0, 1, 2, 3, -Vector3.UnitZ), (5, 4, 7, 6, Vector3.UnitZ),
        (4, 0, 3, 7, -Vector3.UnitX), (1, 5, 6, 2, Vector3.UnitX),
        (3, 2, 6, 7, Vector3.UnitY), (4, 5, 1, 0, -Vector3.UnitY),
    };

    public const float ViewPitchDegrees = 20f, ViewYawDegreesPerUnit = 8f, MaxViewYawDegrees = 26f;

    private readonly Vector3[] _world = new Vector3[8];

    /// <summary>The view turn of a cube whose centre lies <paramref name="offsetX"/> units right of the view's centre.</summary>
    public static Matrix4x4 ViewTurn(float offsetX)
    {
        float yaw = Math.Clamp(-offsetX * ViewYawDegreesPerUnit, -MaxViewYawDegrees, MaxViewYawDegrees) * MathF.PI / 180f;
        return Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateRotationX(-ViewPitchDegrees * MathF.PI / 180f);
    }

    /// <summary>Shade of a face with this world normal under a light of this colour.</summary>
    public static Color Shade(Color surface, Vector3 normal, Color light)
    {
        float k = Ambient + Diffuse * MathF.Max(0, Vector3.Dot(Vector3.Normalize(normal), LightDirection));
        return new Color(surface.R * light.R * k, surface.G * light.G * k, surface.B * light.B * k, surface.A);
    }

    public void Draw(List<CubeRenderer> cubes, in ViewMapping view, Color light)
    {
        if (cubes.Count == 0) return;
        // An orthographic camera on the view's centre, as high as the picture and as wide as its
        // aspect: the picture's own, whatever framebuffer it is drawn into.
        double top = view.Height / 2 / view.PixelsPerUnit, right = top * view.Width / view.Height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Ortho(-right, right, -top, top, Rlgl.GetCullDistanceNear(), Rlgl.GetCullDistanceFar());
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(new Vector3(view.CameraX, view.CameraY, 50), new Vector3(view.CameraX, view.CameraY, 0), Vector3.UnitY));
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        foreach (var cube in cubes) DrawCube(cube, light, view.CameraX);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        // One matrix stack serves both modes: pop in the reverse order of the pushes.
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    private void DrawCube(CubeRenderer cube, Color light, float cameraX)
    {
        var placed = cube.GameObject.LocalToWorld;
        var centre = placed.Translation;
        var turn = Matrix4x4.CreateTranslation(-centre) * ViewTurn(centre.X - cameraX) * Matrix4x4.CreateTranslation(centre);
        var m = Matrix4x4.CreateScale(cube.Size) * placed * turn;
        for (int i = 0; i < 8; i++) _world[i] = Vector3.Transform(Corners[i], m);
        if (cube.Wireframe)
        {
            var c = Shade(cube.Color, -Vector3.UnitZ, light);
            Rlgl.Begin(DrawMode.Lines);
            Rlgl.Color4ub(Shapes.Channel(c.R), Shapes.Channel(c.G), Shapes.Channel(c.B), Shapes.Channel(c.A));
            for (int f = 0; f < 2; f++)
            {
                var face = Faces[f];
                Edge(face.a, face.b); Edge(face.b, face.c); Edge(face.c, face.d); Edge(face.d, face.a);
            }
            for (int i = 0; i < 4; i++) Edge(i, i + 4);
            Rlgl.End();
            return;
        }
        Shapes.Begin(36, 0);
        foreach (var (a, b, c, d, _) in Faces)
        {
            // The outward normal from the face's own edges (right for any scale).
            var wn = -Vector3.Cross(_world[b] - _world[a], _world[d] - _world[a]);
            // Only faces turned towards the camera (which looks along +z): a single box needs no depth buffer.
            if (wn.Z >= 0) continue;
            var col = Shade(cube.Color, wn, light);
            Rlgl.Color4ub(Shapes.Channel(col.R), Shapes.Channel(col.G), Shapes.Channel(col.B), Shapes.Channel(col.A));
            V(a); V(b); V(c);
            V(a); V(c); V(d);
        }
        Shapes.End();
    }

    private void Edge(int i, int j)
    {
        V(i);
        V(j);
    }

    private void V(int i)
    {
        var p = _world[i];
        Rlgl.Vertex3f(p.X, p.Y, -p.Z);
    }
}
