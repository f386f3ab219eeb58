/*
 * Draws a black scene holding one looping emitter turned toward the right, then counts green
 * pixels on either side of the middle, so both the drawing of particles and their direction of
 * flight are checked.
 */
using Ravelmoor.Engine.Particles;
using Ravelmoor.Engine.Ui;

namespace Ravelmoor.Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class ParticleDrawingTests
{
    // A black view with one emitter in the middle throwing green particles toward the right.
    private const string Scene = """
        objects:
          - name: Camera
            position: [0, 0, -6]
            components:
              - type: Camera
                clearColor: "#000000"
          - name: Sun
            components:
              - type: Light
                intensity: 0
                ambient: [1, 1, 1]
          - name: Sparks
            rotation: [0, 90, 0]
            components:
              - type: ParticleEmitter
                playOnAwake: true
                loop: true
                burstCount: 60
                rate: 60
                lifetime: 5
                speed: 1
                spreadAngle: 10
                startSize: 0.2
                endSize: 0.2
                startColor: "#00FF00"
                endColor: "#00FF00"
        """;

    [DisplayFact]
    public void Live_particles_are_drawn_where_they_fly()
    {
        using var files = new TempAssets("sparks", Scene);
        using var world = files.OpenWorld();
        var picture = files.Shoot(world, 60, shadows: false);
        // Checked before the pixels, so an emitter with no live particles fails here and a later
        // failure points to drawing or direction.
        Assert.NotEmpty(world.FindComponent<ParticleEmitter>()!.Particles);

        // Black background (0, 0, 0) fails on green alone, while a full green (0, 255, 0) passes
        // with slack for shading and blended edges.
        bool Green((int R, int G, int B) c) => c.G > 150 && c.R < 80 && c.B < 80;
        var right = new UiRect(picture.Width / 2f, 0, picture.Width / 2f, picture.Height);
        // Stops 20 pixels short of the middle, since particles just born at the centred emitter
        // have width and can overlap the centre line.
        var left = new UiRect(0, 0, picture.Width / 2f - 20, picture.Height);
        Assert.True(picture.Count(right, Green) > 200, "no particles drawn on the right, where they fly");
        Assert.Equal(0, picture.Count(left, Green));
    }
}
