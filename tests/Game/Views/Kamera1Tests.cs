/*
 * Pins down the cab camera's three views, seated, standing and outside on the platform, with their
 * exact positions, limits and buttons. A test builds a ViewFixture, sets stick, pointer, speed or
 * stop flags, steps the game and compares the result through Near and Turned. The tapped
 * operations move the camera at once, while stick movement, platform flags and the outside button
 * change on a step. A test that goes outside therefore stands at a station and steps once first,
 * so that a platform side is set.
 */
using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.Views;

namespace Hizawa.Tests.Line.Views;

public class Kamera1Tests
{
    private const float Eps = 1e-4f;

    /// <summary>
    /// Compares axis by axis, so a failure names the coordinate that is off and a deviation may
    /// reach Eps on each axis.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, Eps);
        Assert.Equal(expected.Y, actual.Y, Eps);
        Assert.Equal(expected.Z, actual.Z, Eps);
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, as with headings of -180 and 180, hence
    /// the absolute value. The bound lets through about half a degree: cos(θ/2) = 0.99999 gives θ =
    /// 0.51. A pitch of 1.5 degrees gives 0.99991 and is told apart from level.
    /// </summary>
    private static void Turned(Vector3 angles, ViewFixture f) =>
        Assert.True(Math.Abs(Quaternion.Dot(Rotations.FromEuler(angles), f.Camera.Transform.LocalRotation)) > 0.99999f, $"turned {f.Angles}, not {angles}");

    [Fact]
    public void Starts_seated_with_the_stand_button_and_each_operation_sets_its_view()
    {
        var f = new ViewFixture();
        // A place none of the views uses, so the positions below can only come from the
        // operations. No step runs in this test, which shows that they act immediately.
        f.Camera.Transform.LocalPosition = new Vector3(5, 5, 5);
        Assert.Equal("tati sotobuttun", f.Buttons);

        // Standing up keeps the heading, so 40 survives TappedTati; sitting down resets it to 0
        // along with the rotation.
        f.Camera.yy = 40f;
        f.Camera.TappedTati();
        Near(new Vector3(0, 0.8f, 1), f.Position);
        Turned(new Vector3(0, 40, 0), f);
        Assert.Equal("isu sotobuttun", f.Buttons);

        f.Camera.TappedIsu();
        Near(new Vector3(0, 0.7f, 1), f.Position);
        Turned(Vector3.Zero, f);
        Assert.Equal(0f, f.Camera.yy);
        Assert.Equal("tati sotobuttun", f.Buttons);
    }

    [Theory]
    [InlineData(1f, -75f)]
    [InlineData(-1f, 75f)]
    [InlineData(0.5f, 0f)]    // not past the half-way mark
    public void Holding_the_stick_up_or_down_seated_stops_the_pitch_at_75_degrees(float v, float pitch)
    {
        var f = new ViewFixture();
        f.Stick(0f, v);
        f.Step(120);                    // 2 s at 90 degrees a second would be 180
        // At 90 degrees a second the limit is met after 75 / 90 = 0.83 s, about 50 of the 120
        // frames, and the pitch then holds there. Stick up gives a negative pitch. Seated, the
        // stick does not walk, so the position stays at the seat.
        Assert.Equal(pitch, f.Camera.xx, Eps);
        Near(new Vector3(0, 0.7f, 1), f.Position);
    }

    [Theory]
    [InlineData("seated", 1f)]
    [InlineData("seated", -1f)]
    [InlineData("standing", 1f)]
    [InlineData("outside", -1f)]
    public void The_heading_turns_without_limit_in_every_view(string view, float h)
    {
        var f = new ViewFixture();
        // Station 2 going up gives a platform side for the outside case. The train stays at rest
        // there, so the outside view lasts through the 600 frames.
        f.StandAt(2);
        f.Step();
        if (view == "standing") f.Camera.TappedTati();
        if (view == "outside") f.Camera.Tappedsoto();
        // Read after the view is chosen, because stepping out sets the heading to 180. The outside
        // case thus ends at 180 - 900 = -720: yy is not wrapped to one turn. The wider tolerance
        // covers the rounding of 600 additions.
        float start = f.Camera.yy;
        f.Stick(h, 0f);
        f.Step(600);                    // 10 s: 900 degrees
        Assert.Equal(start + h * 900f, f.Camera.yy, 0.05f);
    }

    // Walking for 3 s each way (0.04 a frame, far past every limit) from the standing point.
    [Theory]
    [InlineData(0f, 1f, 0f, 1.1f)]
    [InlineData(0f, -1f, 0f, 0.75f)]
    [InlineData(90f, 1f, 1f, 1f)]
    [InlineData(-90f, 1f, -1f, 1f)]
    [InlineData(45f, 1f, 1f, 1.1f)]        // into the corner
    public void Standing_the_camera_stays_in_the_box_of_the_cab(float heading, float v, float x, float z)
    {
        var f = new ViewFixture();
        // Set before TappedTati, which keeps yy and turns the camera to it. The walk starts from
        // (0, 0.8, 1).
        f.Camera.yy = heading;
        f.Camera.TappedTati();
        f.Stick(0f, v);
        float maxX = 0f, maxZ = 0f, minZ = 9f;
        // The extremes are taken on each frame, so a camera that overshot and was pulled back a
        // frame later would fail too. At 45 degrees a step adds 0.028 to both x and z: z meets 1.1
        // after 4 frames, and x goes on alone to 1 after 36, so a limit on one axis does not stop
        // the other.
        for (int i = 0; i < 180; i++)
        {
            f.Step();
            maxX = Math.Max(maxX, Math.Abs(f.Position.X));
            maxZ = Math.Max(maxZ, f.Position.Z);
            minZ = Math.Min(minZ, f.Position.Z);
        }
        Assert.True(maxX <= 1f && maxZ <= 1.1f && minZ >= 0.75f, $"left the box: |x| {maxX}, z {minZ}..{maxZ}");
        Near(new Vector3(x, 0.8f, z), f.Position);
    }

    [Fact]
    public void Walking_moves_a_fixed_step_a_frame_and_stands_at_eye_height()
    {
        var f = new ViewFixture();
        f.Camera.TappedTati();
        f.Camera.Transform.LocalPosition = new Vector3(0f, 0.5f, 0.8f);
        f.Step();
        Assert.Equal(0.5f, f.Position.Y, Eps);      // idle: the height is kept
        // 0.05 s is three times the usual 1/60. A step scaled by time would cover 0.12, but z goes
        // from 0.8 to 0.84. The same step also lifts y from 0.5 to 0.8, since walking, unlike
        // standing idle, sets the height.
        f.Game.Time.DeltaTime = 0.05f;              // the step does not follow the frame time
        f.Stick(0f, 1f);
        f.Step();
        Near(new Vector3(0f, 0.8f, 0.84f), f.Position);
    }

    // Each station's stop, by direction and scene: the side flag it sets (R, L or none).
    [Theory]
    [InlineData("sim11", false, 1, "R")]
    [InlineData("sim3", false, 1, "R")]
    [InlineData("sim1", false, 1, "L")]
    [InlineData("sim7", false, 1, "L")]
    [InlineData("SimRen", false, 1, "L")]
    [InlineData("sim1", false, 2, "R")]
    [InlineData("sim1", false, 5, "R")]
    [InlineData("sim1", false, 6, "")]
    [InlineData("sim6", true, 1, "L")]
    [InlineData("sim6", true, 2, "L")]
    [InlineData("sim6", true, 3, "R")]
    [InlineData("sim6", true, 4, "L")]
    [InlineData("sim6", true, 5, "L")]
    [InlineData("sim6", true, 6, "R")]
    public void Standing_in_a_stop_area_sets_the_platform_side_of_the_table(string scene, bool kudari, int station, string side)
    {
        var f = new ViewFixture(scene, kudari);
        f.StandAt(station);
        f.Step();
        // Joining the two flags into one string also catches a wrong extra flag: both set would
        // read "RL" and match no row.
        Assert.Equal(side, (f.Camera.RightHome ? "R" : "") + (f.Camera.LeftHome ? "L" : ""));
        Assert.Equal("tati sotobuttun", f.Buttons);     // offered at station 6 going up too
    }

    [Theory]
    [InlineData(false, 1, false, "L")]   // up, stations 1 and 2 need only the standing flag
    [InlineData(false, 2, false, "R")]
    [InlineData(false, 3, false, "")]    // the others also their arrival latch
    [InlineData(true, 1, false, "")]
    [InlineData(false, 3, true, "R")]
    public void Some_stops_need_their_arrival_latch_as_well(bool kudari, int station, bool latched, string side)
    {
        var f = new ViewFixture("sim1", kudari);
        // The two flags are written separately to tell their effects apart. Station 3 going up
        // gives no side with the standing flag alone and R once latched; station 1 gives L without
        // the latch going up, but nothing in the other direction.
        f.Drive.OnStop(station) = true;
        f.Drive.Stood(station) = latched;
        f.Step();
        Assert.Equal(side, (f.Camera.RightHome ? "R" : "") + (f.Camera.LeftHome ? "L" : ""));
    }

    [Fact]
    public void Once_set_a_side_flag_stays_until_the_outside_button_goes_and_both_may_be_set()
    {
        var f = new ViewFixture();
        f.StandAt(1);
        f.Step();
        // No step runs between leaving stop 1 and standing at 2, so the camera never sees a frame
        // away from a stop, which would hide the button. The left flag from station 1 is therefore
        // still set when station 2 adds the right one.
        f.Drive.OnStop(1) = false;
        f.StandAt(2);
        f.Step();
        Assert.True(f.Camera.LeftHome && f.Camera.RightHome);
        f.Camera.Tappedsoto();
        // z = -1 is the right-hand stepping-out point; the left-hand one has z = 1.
        Near(new Vector3(0, 0.8f, -1), f.Position);    // the right-hand side wins
    }

    // The creep rule: above 0.001 the button goes and so do the flags (the outside view then ends where it
    // stands); at 0.001 or less but not 0 the button goes, the flags stay and the outside view returns to the seat.
    [Theory]
    [InlineData(0.0011f, "isu", false, 1f, 0.8f, 0.75f)]
    [InlineData(0.001f, "tati", true, 0f, 0.7f, 1f)]
    [InlineData(0.0001f, "tati", true, 0f, 0.7f, 1f)]
    [InlineData(-0.0001f, "tati", true, 0f, 0.7f, 1f)]
    public void Moving_in_a_stop_area_hides_the_outside_button(float speed, string buttons, bool flagsKept, float x, float y, float z)
    {
        var f = new ViewFixture();
        f.StandAt(3);
        f.Step();
        f.Camera.Tappedsoto();
        // This step brings the camera to the platform's near edge, (1, 0.8, 0.75), the place the
        // 0.0011 row expects it to keep. The other rows expect the seat.
        f.Step();
        f.Drive.myspeed = speed;
        f.Step();
        Assert.Equal(buttons, f.Buttons);
        Assert.Equal(flagsKept, f.Camera.RightHome);
        Assert.False(f.Camera.soto);
        Near(new Vector3(x, y, z), f.Position);
    }

    /// <summary>
    /// The outside button needs a stop area, a train at rest and a camera that is not already
    /// outside. Once outside, the seat button is the one left on screen.
    /// </summary>
    [Fact]
    public void Standing_still_again_offers_the_button_unless_outside()
    {
        var f = new ViewFixture();
        f.Step();
        Assert.Equal("tati", f.Buttons);        // in no stop area
        f.StandAt(4);
        f.Step();
        Assert.Equal("tati sotobuttun", f.Buttons);
        f.Camera.Tappedsoto();
        f.Step();
        Assert.Equal("isu", f.Buttons);
    }

    [Theory]
    [InlineData(2, false, 0f, -1f, 1f, 0.75f)]       // up at station 2: the platform on the right
    [InlineData(1, false, 0f, 1f, -1f, 1f)]          // up at station 1 in "sim1": on the left
    public void Stepping_out_goes_to_the_platform_side_and_the_next_step_to_its_near_edge(int station, bool kudari, float x0, float z0, float x1, float z1)
    {
        var f = new ViewFixture("sim1", kudari);
        f.StandAt(station);
        f.Step();
        f.Camera.Tappedsoto();
        // Checked before a step, since the operation sets this place itself. The next step levels
        // the pitch and brings the position into the platform strip: on the right x goes from 0 to
        // 1 and z from -1 to 0.75; on the left x goes to -1 and z = 1 already fits.
        Near(new Vector3(x0, 0.8f, z0), f.Position);
        Turned(new Vector3(-1.5f, -180f, 0f), f);
        Assert.Equal(180f, f.Camera.yy);
        Assert.Equal("isu", f.Buttons);
        f.Step();
        Near(new Vector3(x1, 0.8f, z1), f.Position);
        Turned(new Vector3(0f, 180f, 0f), f);
    }

    [Fact]
    public void On_the_platform_the_camera_walks_within_its_strip()
    {
        var f = new ViewFixture();
        f.StandAt(2);
        f.Step();
        f.Camera.Tappedsoto();
        f.Camera.yy = 0f;                   // face along the car, towards the front
        f.Stick(0f, 1f);
        // 200 frames at 0.04 are 8 units of walking, far more than the strip's length from z 0.75
        // to 3 or its width from x 1 to 2, so both walks end on a limit.
        f.Step(200);
        Near(new Vector3(1f, 0.8f, 3f), f.Position);
        f.Camera.yy = 90f;                  // away from the car
        f.Step(200);
        Near(new Vector3(2f, 0.8f, 3f), f.Position);
    }

    [Fact]
    public void Leaving_the_stop_area_ends_the_outside_view_and_the_cab_takes_the_camera_back()
    {
        var f = new ViewFixture();
        f.StandAt(2);
        f.Step();
        f.Camera.Tappedsoto();
        f.Camera.yy = 90f;
        f.Stick(0f, 1f);
        // The first frame puts the camera at the near edge, x = 1, and the remaining 29 could
        // cover 1.16, so it ends on the far limit of 2.
        f.Step(30);
        var outside = f.Position;
        Assert.Equal(2f, outside.X, Eps);

        // Releasing the stick keeps walking out of the result, so a change of position could only
        // come from the view ending.
        f.Stick(0f, 0f);
        f.Drive.OnStop(2) = false;
        f.Drive.myspeed = 0.01f;
        f.Step();
        Assert.False(f.Camera.soto);
        Near(outside, f.Position);          // this frame it stays where it is
        Assert.Equal("isu", f.Buttons);
        f.Step();
        // Back under the standing limits, x is cut from 2 to 1, while z = 0.75 lies within the
        // cab's range as well.
        Near(new Vector3(1f, 0.8f, 0.75f), f.Position);
    }

    /// <summary>
    /// In the cab the frame sits at zero with CabFrameScale; outside it takes PlatformFramePosition
    /// and a scale of one. Going outside is checked after a step, but TappedIsu must restore both
    /// values before the next one. The comparisons are exact, as the values are assigned rather
    /// than computed.
    /// </summary>
    [Fact]
    public void The_view_frame_moves_to_the_platform_while_outside()
    {
        var f = new ViewFixture();
        f.Camera.CabFrameScale = new Vector3(0.28f, 1f, 1f);
        f.Camera.PlatformFramePosition = new Vector3(0.3f, -0.2f, -1.7f);
        f.StandAt(2);
        f.Step();
        Assert.Equal(new Vector3(0.28f, 1f, 1f), f.Frame.Transform.LocalScale);
        f.Camera.Tappedsoto();
        f.Step();
        Assert.Equal(new Vector3(0.3f, -0.2f, -1.7f), f.Frame.Transform.LocalPosition);
        Assert.Equal(Vector3.One, f.Frame.Transform.LocalScale);
        f.Camera.TappedIsu();
        Assert.Equal(Vector3.Zero, f.Frame.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.28f, 1f, 1f), f.Frame.Transform.LocalScale);
    }

    [Fact]
    public void A_drag_over_the_open_view_turns_the_seated_head_and_a_standing_one_does_not()
    {
        var f = new ViewFixture();
        f.Game.Input.PointerDown(new Vector2(400, 300));
        // The press gets a step of its own, so the move that follows is measured from (400, 300):
        // 100 pixels across and -50 down the screen.
        f.Step();
        f.Game.Input.PointerMove(new Vector2(500, 250));
        f.Step();
        Assert.Equal(100 * Kamera1.DragRate, f.Camera.yy, Eps);
        Assert.Equal(-50 * Kamera1.DragRate, f.Camera.xx, Eps);
        // A drag this long runs into the same 75 degree limit as the stick. x is unchanged, so the
        // heading must stay put.
        f.Game.Input.PointerMove(new Vector2(500, 5000));
        f.Step();
        Assert.Equal(75f, f.Camera.xx, Eps);

        f.Camera.TappedTati();
        // Another 400 pixels sideways would show in yy if standing drags counted; yy keeps its
        // earlier value, which TappedTati leaves alone.
        f.Game.Input.PointerMove(new Vector2(900, 5000));
        f.Step();
        Assert.Equal(100 * Kamera1.DragRate, f.Camera.yy, Eps);
    }
}
