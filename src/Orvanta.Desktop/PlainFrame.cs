using System.Numerics;
using Raylib_cs;

namespace Orvanta.Desktop;

/// <summary>
/// The floor of drawing costs: the least a Raylib window with a 3D view and a menu draws (a clear, a ground
/// plane, one cube, twenty rounded rectangles and one line of text), with Raylib's own shader and batch.
/// </summary>
public sealed class PlainFrame(FontSet fonts)
{
    private static readonly Camera3D Camera = new()
    {
        Position = new Vector3(0, 4, 10), Target = new Vector3(0, 1, 0), Up = Vector3.UnitY,
        FovY = 60, Projection = CameraProjection.Perspective,
    };

    private float spin;

    public void Draw()
    {
        spin += 0.02f;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(205, 230, 250, 255));
        Raylib.BeginMode3D(Camera);
        Raylib.DrawPlane(Vector3.Zero, new Vector2(400, 400), new Color(96, 170, 90, 255));
        // the cube moves so the frame is never the last one again
        Raylib.DrawCube(new Vector3(MathF.Sin(spin), 1, 0), 2, 2, 2, new Color(230, 120, 60, 255));
        Raylib.EndMode3D();
        for (int i = 0; i < 20; i++)
            Raylib.DrawRectangleRounded(new Rectangle(20 + (i % 4) * 240, 20 + (i / 4) * 64, 220, 52), 0.3f, 8, new Color(27, 33, 56, 225));
        Raylib.DrawTextEx(fonts.Font, "Orvanta", new Vector2(36, 34), 24, fonts.Spacing(24), Color.White);
        Raylib.EndDrawing();
    }
}
