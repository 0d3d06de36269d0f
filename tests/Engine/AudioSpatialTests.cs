using System.Numerics;
using Hizawa.Engine;

namespace Hizawa.Tests.Engine;

/// <summary>Spatial sources heard from the active camera: softer with distance, panned by side in stereo.</summary>
public class AudioSpatialTests
{
    private const int Rate = 8000;

    // Listener at the origin facing +z, so +x is its right. Min 5, max 100.
    [Theory]
    [InlineData(0f, 0f, 3f, 1f, 1f)]         // within the near distance, ahead: full on both sides
    [InlineData(0f, 0f, -5f, 1f, 1f)]        // behind at the near distance
    [InlineData(0f, 0f, 10f, 0.5f, 0.5f)]    // twice the near distance: half
    [InlineData(0f, 0f, 50f, 0.1f, 0.1f)]
    [InlineData(20f, 0f, 0f, 0f, 0.25f)]     // straight to the right: the left side silent
    [InlineData(-20f, 0f, 0f, 0.25f, 0f)]    // straight to the left
    [InlineData(10f, 0f, 10f, 0.1036f, 0.3536f)] // ahead and right at 45°: more right than left
    [InlineData(0f, 0f, 100f, 0f, 0f)]       // at the far distance: silent
    [InlineData(0f, 0f, 0f, 1f, 1f)]         // at the listener itself
    public void Gains_fall_off_with_distance_and_balance_by_side(float x, float y, float z, float left, float right)
    {
        var (l, r) = AudioSource.SpatialGains(new Vector3(x, y, z), Vector3.Zero, Vector3.UnitX, 5f, 100f);
        Assert.Equal(left, l, 3);
        Assert.Equal(right, r, 3);
    }

    [Fact]
    public void In_stereo_a_source_to_the_right_of_the_camera_sounds_on_the_right_and_a_plain_one_on_both()
    {
        var (game, spatial, plain) = Scene(channels: 2, camera: true);
        spatial.Play();
        game.Audio.MixStep(0.01f);
        var mix = game.Audio.LastStep.ToArray();
        Assert.Equal(80 * 2, mix.Length);
        Assert.Equal(0f, mix[0], 5);           // left
        Assert.Equal(0.5f * 0.25f, mix[1], 4); // right: the volume times 5 / 20

        spatial.Stop();
        plain.Play();
        game.Audio.MixStep(0.01f);
        mix = game.Audio.LastStep.ToArray();
        Assert.Equal(0.5f, mix[0], 4);
        Assert.Equal(0.5f, mix[1], 4);
    }

    [Fact]
    public void In_mono_a_spatial_source_only_falls_off_and_without_a_camera_it_sounds_as_it_is()
    {
        var (mono, spatial, _) = Scene(channels: 1, camera: true);
        spatial.Play();
        mono.Audio.MixStep(0.01f);
        Assert.Equal(80, mono.Audio.LastStep.Length);
        Assert.Equal(0.5f * 0.25f, mono.Audio.LastStep[0], 4);

        var (blind, far, _) = Scene(channels: 1, camera: false);
        far.Play();
        blind.Audio.MixStep(0.01f);
        Assert.Equal(0.5f, blind.Audio.LastStep[0], 4);
    }

    [Fact]
    public void Moving_the_camera_changes_what_is_already_playing()
    {
        var (game, spatial, _) = Scene(channels: 2, camera: true);
        spatial.Play();
        game.Audio.MixStep(0.01f);
        float before = game.Audio.LastStep[1];
        // Turn the camera round: the source is now on its left.
        game.Find("Camera")!.Transform.Rotation = Rotations.FromEuler(0f, 180f, 0f);
        game.Audio.MixStep(0.01f);
        Assert.Equal(before, game.Audio.LastStep[0], 4);
        Assert.Equal(0f, game.Audio.LastStep[1], 5);
    }

    [Fact]
    public void A_stereo_mix_queues_half_a_second_of_frames()
    {
        var game = new Game(new GameOptions { SampleRate = Rate, AudioChannels = 2 });
        Assert.Equal(2, game.Audio.Channels);
        Assert.Equal(Rate, game.Audio.QueueCapacity);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Game(new GameOptions { AudioChannels = 3 }));
    }

    // A camera at the origin facing +z, a spatial source 20 to its right (near 5, far 100) and a plain one, both
    // a steady 1 at volume 0.5.
    private static (Game Game, AudioSource Spatial, AudioSource Plain) Scene(int channels, bool camera)
    {
        var clip = AudioClip.FromSamples("dc", Enumerable.Repeat(1f, Rate).ToArray(), Rate);
        var game = new Game(new GameOptions
        {
            SampleRate = Rate,
            AudioChannels = channels,
            Scenes = new CodeSceneSource().Add("t", (g, root) =>
            {
                if (camera) new GameObject(g, "Camera", root.Transform).AddComponent<Camera>();
                var near = new GameObject(g, "Spatial", root.Transform);
                near.Transform.Position = new Vector3(20f, 0f, 0f);
                var s = near.AddComponent<AudioSource>();
                (s.Clip, s.Loop, s.Volume, s.Spatial, s.MinDistance, s.MaxDistance) = (clip, true, 0.5f, true, 5f, 100f);
                var p = new GameObject(g, "Plain", root.Transform).AddComponent<AudioSource>();
                (p.Clip, p.Loop, p.Volume) = (clip, true, 0.5f);
            }),
        });
        game.LoadScene("t");
        return (game, game.Find("Spatial")!.GetComponent<AudioSource>()!, game.Find("Plain")!.GetComponent<AudioSource>()!);
    }
}
