/*
 * Draws a fixed picture through direct Raylib calls, so that its frame cost can be set beside the
 * engine's. The constructor uploads the shader and the cube, which needs an open window, and Draw
 * then runs one complete BeginDrawing to EndDrawing frame per call. Dispose frees the mesh and
 * shader and must run before the window closes; the FontSet stays the caller's to dispose.
 */
using System.Numerics;
using Raylib_cs;

namespace Orvanta.Desktop;

/// <summary>
/// The yardstick for drawing costs: what a plain Raylib program draws in one frame with no engine behind it
/// (a sky gradient, a ground plane, one lit box, twenty rounded rectangles with text).
/// </summary>
public sealed unsafe class BareFrame : IDisposable
{
    /// <summary>
    /// Raylib finds these attributes and uniforms by name, so renaming one breaks the link.
    /// mat3(matModel) keeps normals right only while the model matrix has no uneven scale.
    /// </summary>
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = mat3(matModel) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Brightness runs from 0.45 facing away from the light to 1.0 facing it; the box's top, normal
    /// (0, 1, 0), gets about 0.45 + 0.55 * 0.81 = 0.90.
    /// </summary>
    private const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float diffuse = max(dot(normalize(fragNormal), normalize(vec3(-0.4, 1.0, -0.6))), 0.0);
            finalColor = vec4(colDiffuse.rgb * (0.45 + 0.55 * diffuse), colDiffuse.a);
        }
        """;

    private readonly FontSet fonts;
    private readonly Shader shader;
    private readonly Mesh box;
    private Material material;
    private readonly string[] labels = [.. Enumerable.Range(1, 20).Select(i => "Item " + i)];
    private float angle;

    public BareFrame(FontSet fonts)
    {
        this.fonts = fonts;
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        box = Raylib.GenMeshCube(2, 2, 2);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(230, 120, 60, 255);
    }

    public void Draw()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // A fixed step per call, not per second: a full turn takes about 628 frames at any frame
        // rate.
        angle += 0.01f;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(205, 230, 250, 255));
        Raylib.DrawRectangleGradientV(0, 0, w, h * 2 / 3, new Color(92, 158, 237, 255), new Color(205, 230, 250, 255));
        var camera = new Camera3D
        {
            Position = new Vector3(0, 4, 10), Target = new Vector3(0, 1, 0), Up = Vector3.UnitY,
            FovY = 60, Projection = CameraProjection.Perspective,
        };
        Raylib.BeginMode3D(camera);
        Raylib.DrawPlane(Vector3.Zero, new Vector2(400, 400), new Color(96, 170, 90, 255));
        // System.Numerics multiplies row vectors, so the box turns first and is then lifted by 1
        // to stand on the plane; the transpose gives the layout Raylib expects.
        Raylib.DrawMesh(box, material, Matrix4x4.Transpose(Matrix4x4.CreateRotationY(angle) * Matrix4x4.CreateTranslation(0, 1, 0)));
        Raylib.EndMode3D();
        for (int i = 0; i < labels.Length; i++)
        {
            // Four columns: i = 7 is column 3, row 1, so its corner is (740, 84).
            var r = new Rectangle(20 + (i % 4) * 240, 20 + (i / 4) * 64, 220, 52);
            Raylib.DrawRectangleRounded(r, 0.3f, 8, new Color(27, 33, 56, 225));
            Raylib.DrawTextEx(fonts.Font, labels[i], new Vector2(r.X + 16, r.Y + 14), 24, fonts.Spacing(24), Color.White);
        }
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(box);
        Raylib.UnloadShader(shader);
    }
}
