/*
 * Checks the alternating lamps of a level crossing, first on a small scene made in code and then
 * on a mission scene from the content folder. The small scene lets the tests count frames exactly
 * and read the component's counter. The mission scene shows that each crossing is wired to the
 * lamp faces below its own object, which a lamp shared between crossings would break.
 */
using Hizawa.Desktop;
using Hizawa.Engine;
using Hizawa.Line.World;

namespace Hizawa.Tests.Line.World;

public class CrossingLampTests
{
    /// <summary>
    /// The objects are created inside the scene callback, which runs during LoadScene, so the
    /// locals hold null until that call returns.
    /// </summary>
    private static (Game Game, Humikiri Lamps, GameObject Aka1, GameObject Aka2) Crossing()
    {
        Humikiri lamps = null!;
        GameObject aka1 = null!, aka2 = null!;
        var source = new CodeSceneSource().Add("crossing", (g, root) =>
        {
            var obj = new GameObject(g, "Lamps", root.Transform);
            aka1 = new GameObject(g, "FlashA", obj.Transform);
            aka2 = new GameObject(g, "FlashB", obj.Transform);
            // Both faces start dark, so whatever is lit after the first frame was lit by the
            // component.
            aka1.SetActive(false);
            aka2.SetActive(false);
            lamps = obj.AddComponent<Humikiri>();
            lamps.Aka1 = aka1;
            lamps.Aka2 = aka2;
        });
        var game = new Game(new GameOptions { Scenes = source, Store = new MemoryStore() });
        game.LoadScene("crossing");
        return (game, lamps, aka1, aka2);
    }

    [Fact]
    public void The_lamps_take_turns_19_frames_the_second_then_22_the_first_in_a_cycle_of_41()
    {
        var (game, _, aka1, aka2) = Crossing();
        var lit = new List<char>();
        for (int frame = 0; frame < 82; frame++)
        {
            game.Step();
            // One lamp and no more is lit in every frame, which lets a single character record the
            // state.
            Assert.NotEqual(aka1.ActiveSelf, aka2.ActiveSelf);
            lit.Add(aka1.ActiveSelf ? '1' : '2');
        }
        string cycle = new string('2', 19) + new string('1', 22);
        Assert.Equal(cycle + cycle, new string([.. lit]));
    }

    [Fact]
    public void The_counter_counts_frames_whatever_the_frame_time()
    {
        var (game, lamps, _, _) = Crossing();
        game.Time.DeltaTime = 0.5f;
        game.Step(20);
        // 20 frames give 100, or 5 a frame. A count scaled by the half-second frame time would
        // differ. The 41st frame ends the cycle and leaves 0.
        Assert.Equal(100, lamps.time);
        game.Step(21);
        Assert.Equal(0, lamps.time);
    }

    [Fact]
    public void Every_crossing_of_a_mission_scene_flashes_its_own_lamp_faces()
    {
        var game = GameFactory.Create(new FileContentSource(RepoPaths.Content), new MemoryStore(), seed: 1);
        game.LoadScene("sim1");
        var crossings = game.Find("Scenery/Crossings")!.Transform.Children.Select(c => c.GameObject).ToList();
        Assert.Equal(6, crossings.Count);
        foreach (var crossing in crossings)
        {
            var lamps = crossing.Transform.Find("Lamps")!.GameObject.GetComponent<Humikiri>();
            Assert.NotNull(lamps);
            Assert.Same(crossing.Transform.Find("Lamps/FlashA")!.GameObject, lamps!.Aka1);
            Assert.Same(crossing.Transform.Find("Lamps/FlashB")!.GameObject, lamps.Aka2);
        }
        game.Step();
        // One frame is enough, since a cycle opens with the second lamp.
        Assert.All(crossings, c => Assert.True(c.Transform.Find("Lamps/FlashB")!.GameObject.ActiveSelf));
    }
}
