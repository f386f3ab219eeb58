using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Desktop.Rendering;
using Ravelmoor.Engine.Ui;

namespace Ravelmoor.Engine.Desktop.Tests;

/// <summary>Instances sent after a frame's first draw go in pieces, and a buffer outgrown during a frame still serves
/// the draws sent before: cubes drawn from every piece and from both buffers show where they belong.</summary>
[Collection(WindowCollection.Name)]
public class InstanceBufferTests
{
    private const string Scene = """
        objects:
          - name: Camera
            position: [0, 0, -10]
            components:
              - type: Camera
                clearColor: "#000000"
        """;

    [DisplayFact]
    public void Cubes_from_every_piece_and_from_an_outgrown_buffer_are_drawn_where_they_belong()
    {
        using var files = new TempAssets("cubes", Scene);
        using var world = files.OpenWorld();
        var pass = new CubesPass();
        const int Frames = 8;
        var picture = files.Shoot(world, Frames, shadows: false, passes: [pass], beforeFrame: f => pass.Grid = f.Number == Frames,
            afterFrame: f =>
            {
                if (f.Number == Frames) pass.Dispose();
            });

        // Left: the 40 cubes sent first each frame. Right: the 300 sent after them in the last frame only, more than
        // the buffer had room for, in three pieces coloured apart (125, 125 and 50 cubes).
        Assert.Equal(2, pass.Buffer.Grown); // at the first frame and at the last: steady frames keep the buffer
        var left = new UiRect(0, 0, picture.Width * 0.2f, picture.Height);
        var right = new UiRect(picture.Width * 0.25f, 0, picture.Width * 0.75f, picture.Height);
        static bool Is((int R, int G, int B) c, int r, int g, int b) => Picture.Near(c, r, g, b, 40);
        int white = picture.Count(left, c => Is(c, 255, 255, 255));
        int red = picture.Count(right, c => Is(c, 255, 0, 0));
        int green = picture.Count(right, c => Is(c, 0, 255, 0));
        int blue = picture.Count(right, c => Is(c, 0, 0, 255));
        Assert.True(white > 40 * 100, $"the first cubes are missing ({white} px)");
        // Every cube of a piece shows the same size: the pieces' areas go as their counts.
        Assert.True(blue > 50 * 100, $"the last piece is missing ({blue} px)");
        Assert.InRange(red, blue * 2, blue * 3);
        Assert.InRange(green, blue * 2, blue * 3);
        Assert.Equal(0, picture.Count(left, c => Is(c, 255, 0, 0) || Is(c, 0, 255, 0) || Is(c, 0, 0, 255)));
    }

    private sealed class CubesPass : IWorldPass, IDisposable
    {
        public readonly InstanceBuffer Buffer = new();
        private readonly ParticlePass _cubes;
        private readonly Matrix4x4[] _first = new Matrix4x4[40], _grid = new Matrix4x4[300];
        public bool Grid;

        public CubesPass()
        {
            _cubes = new ParticlePass();
            for (int i = 0; i < _first.Length; i++)
                _first[i] = Cube(-10f + (i % 4) * 0.6f, -5f + (i / 4) * 1.1f, new Vector4(1, 1, 1, 1));
            for (int i = 0; i < _grid.Length; i++)
            {
                var color = i < 125 ? new Vector4(1, 0, 0, 1) : i < 250 ? new Vector4(0, 1, 0, 1) : new Vector4(0, 0, 1, 1);
                _grid[i] = Cube(-4.5f + (i % 20) * 0.75f, -5f + (i / 20) * 0.7f, color);
            }
        }

        private static Matrix4x4 Cube(float x, float y, Vector4 c) => new(
            0.35f, 0, 0, c.X,
            0, 0.35f, 0, c.Y,
            0, 0, 0.35f, c.Z,
            x, y, 0, c.W);

        public void Draw(World world, in FrameView view)
        {
            Buffer.BeginFrame();
            _cubes.DrawCubes(world, Buffer.Add(_first, atOnce: false), 0, _first.Length);
            if (Grid) _cubes.DrawCubes(world, Buffer.Add(_grid, atOnce: false), 0, _grid.Length);
        }

        public void Dispose()
        {
            _cubes.Dispose();
            Buffer.Dispose();
        }
    }
}
