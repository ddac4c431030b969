/*
 * Drives the replay camera rig through its chase, orbit, roadside and free views in a headless
 * city and checks where the camera stands and looks. Each test makes a Scene, places the car and
 * then calls Show, or enables the rig itself, so that the view starts from the car's new place.
 * Movement is checked frame by frame where a single bad frame matters. The last two tests cover
 * the rig's effect on the rest of the game: handing the main camera back when switched off, and
 * leaving the simulated world unchanged while it watches.
 */
using System.Numerics;
using Kerbside.Bots;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Cameras;
using Kerbside.Game.Scenes;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Gameplay;

public class ReplayCameraTests
{
    /// <summary>
    /// One loaded game with its car, its main camera and a replay rig that is still off. The rig
    /// works on the main camera, so Cam follows whichever of the two cameras is in charge.
    /// Disposing the scene disposes the game.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public readonly KerbsideGame Game;
        public readonly DrivingFeelRig Car;
        public readonly ReplayCameraRig Cams;
        public readonly Camera Main;

        public Scene(bool reducedMotion = false, bool traffic = false)
        {
            Game = KerbsideGame.CreateHeadless();
            // The preferences come before LoadScene, since the scene reads them as it is set up.
            Game.Prefs.SetInt("SelectedCareer", 0);
            // An empty city unless asked: a traffic car across the road would stand between camera and car at random.
            if (!traffic) Game.Prefs.SetInt(Kerbside.Game.Menus.SettingsController.TrafficKey, 0);
            if (reducedMotion) Game.Prefs.SetInt(Content.ComfortOptions.ReducedMotionKey, 1);
            Game.LoadScene("Gameplay");
            Game.Step(2);
            Car = DrivingFeelRig.Attach(Game);
            Main = Game.FindWithTag("MainCamera")!.GetComponent<Camera>()!;
            var o = new SceneObject("ReplayCameras");
            Cams = o.AddComponent<ReplayCameraRig>();
            // The rig is off until a test wants it, so the car can be placed and the driving
            // camera's state recorded first.
            Cams.Enabled = false;
        }

        public Transform Cam => Main.Transform;
        public Vector3 CarCentre => Car.T.Position + Vector3.UnitY * 0.8f;

        /// <summary>Switches the rig on and presses C until it shows <paramref name="mode"/>.</summary>
        public void Show(ReplayCameraMode mode)
        {
            Cams.Enabled = true;
            Game.Step();
            // The rig gets a frame to take over before the first key press, and each press gets
            // two frames. The loop ends when the wanted view comes up, so it relies on C reaching
            // every mode.
            while (Cams.Mode != mode) { Game.Input.PressKey(Key.C); Game.Step(2); }
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>Inside a static collider: a building, a wall, a ramp, and unless <paramref name="postsToo"/> is off, the street furniture.</summary>
    private static bool InsideSomething(KerbsideGame g, Vector3 p, bool postsToo = true) =>
        g.Runtime.Physics.CheckSphere(p, 0.05f,
            ~((1 << BreakAway.DebrisLayer) | (1 << GameplayCars.CarLayer) | (postsToo ? 0 : 1 << BreakAway.FurnitureLayer)), staticOnly: true);

    /// <summary>A point on a pavement: open ground (no building block) off every road.</summary>
    private static bool OnPavement(Vector3 p)
    {
        if (!CityLayout.IsOpenGround(p.X, p.Z)) return false;
        // The same lines serve as roads along both axes, so each is tested against X and against
        // Z. A road covers half its width either side of its line: with a width of 12, a point 5
        // from the line is on the road and one 7 away is not.
        for (int i = 0; i < CityLayout.Lines; i++)
            if (MathF.Abs(p.X - CityLayout.Line(i)) < CityLayout.RoadWidth(i) / 2 || MathF.Abs(p.Z - CityLayout.Line(i)) < CityLayout.RoadWidth(i) / 2)
                return false;
        return true;
    }

    /// <summary>
    /// Up the avenue and round the corner into a side street, about half a minute: the roadside cameras cut as the car goes by
    /// or out of sight; each stands still on the pavement a few metres up, clear of every building and post, and keeps
    /// the car in its picture and (but for a moment before a cut) in sight. Under reduced motion the view holds its
    /// field of view and the shots last longer.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Roadside_CarDrivesUpTheAvenueAndRoundACorner_CutsAsItPasses_StandsClearOnThePavementAndOnTheCar(bool reducedMotion)
    {
        using var s = new Scene(reducedMotion);
        float baseFov = s.Main.FieldOfView;
        float lane = CityLayout.AvenueWidth / 4, street = CityLayout.Line(2) - CityLayout.StreetLaneOffsets[0];
        s.Car.Place(new Vector3(lane, 0, -430f), 0f);
        // Up the avenue lane, then a slanting cut from 8 before the street's lane to 10 along it,
        // then down the street to X = 110.
        var route = new RouteFollower(new[] { new Vector2(lane, -430f), new Vector2(lane, street - 8f), new Vector2(lane + 10f, street), new Vector2(110f, street) });
        var driver = new CarDriver();
        // The loop condition reads Remaining before the body makes its first update, so the route
        // is given the starting position here.
        route.Update(new Vector2(lane, -430f), 8f);
        s.Show(ReplayCameraMode.Roadside);
        var last = s.Cam.Position;
        // The opening stand is in the list from the start, so the list is always one longer than
        // the number of cuts; three stands mean two cuts.
        var stands = new List<(Vector3 At, int Frame)> { (last, 0) };
        float widest = 0f, narrowest = 180f, hidden = 0f, longestHidden = 0f;
        // Sight is judged against what is left after loose debris, street furniture and cars are
        // masked out. A lamp post or the car's own collider in the line does not count as hiding
        // it.
        int sightMask = ~((1 << BreakAway.DebrisLayer) | (1 << BreakAway.FurnitureLayer) | (1 << GameplayCars.CarLayer));
        int f = 0;
        // At 60 frames a second this allows 35 s; the drive normally ends earlier, with 5 or less
        // of the route remaining.
        for (; f < 35 * 60 && route.Remaining > 5f; f++)
        {
            driver.Observe(s.Car.Car, 1f / 60f);
            var aim = route.Update(new Vector2(s.Car.T.Position.X, s.Car.T.Position.Z), 8f);
            driver.Steer(s.Game, s.Car.Car, new Vector3(aim.X, 0, aim.Y), route.CornerDistance < 25f ? 6f : 13f, 1f / 60f);
            s.Game.Step();
            var p = s.Cam.Position;
            // A move of more than 3 in one frame is a cut to a new stand. Otherwise the camera
            // must be still to within a thousandth, so a slow drift fails here and is not mistaken
            // for a cut.
            if (Vector3.Distance(p, last) > 3f) stands.Add((p, f));
            else Assert.True(Vector3.Distance(p, last) < 1e-3f, $"frame {f}: the roadside camera moved on its stand");
            last = p;
            Assert.False(InsideSomething(s.Game, p), $"frame {f}: camera inside something at {p}");
            float off = MathUtil.Angle(s.Cam.Forward, s.CarCentre - p);
            Assert.True(off < s.Main.FieldOfView / 2, $"frame {f}: car {off:0.0} deg off the view's centre, field of view {s.Main.FieldOfView:0.0}");
            // Counts an unbroken spell out of sight and goes back to zero on the first clear
            // frame. Three hidden frames, one clear and two hidden give a longest spell of 3/60 s,
            // not 5/60 s.
            hidden = s.Game.Runtime.Physics.Linecast(p, s.CarCentre, out _, sightMask) ? hidden + 1f / 60f : 0f;
            longestHidden = MathF.Max(longestHidden, hidden);
            widest = MathF.Max(widest, s.Main.FieldOfView);
            narrowest = MathF.Min(narrowest, s.Main.FieldOfView);
        }
        CarDriver.Release(s.Game);
        string seen = string.Join("; ", stands.Select(t => $"{t.At} at frame {t.Frame}"));
        Assert.True(route.Remaining <= 5f, $"the car did not get round the corner: at {s.Car.T.Position} after {f} frames");
        Assert.True(stands.Count >= 3, $"under two cuts in the drive: {seen}");
        Assert.Equal(stands.Count - 1, s.Cams.Cuts);
        Assert.True(stands.All(t => OnPavement(t.At) && t.At.Y is > 2.5f and < 4.5f), $"a stand off the pavement: {seen}");
        // The avenue's stands lie near the avenue, so an X more than a full avenue width beyond
        // the lane can only belong to the side street. It shows that the cameras followed the car
        // round the corner.
        Assert.True(stands.Any(t => t.At.X > lane + CityLayout.AvenueWidth), $"no stand in the side street: {seen}");
        // Shots last longer under reduced motion, so the car may stay hidden longer before the cut
        // comes.
        Assert.True(longestHidden < (reducedMotion ? 1.1f : 0.6f), $"the car was out of sight for {longestHidden:0.00} s");
        if (reducedMotion)
        {
            // Both extremes must equal the starting field of view exactly, so even a small zoom
            // fails under reduced motion. Without it, a zoom of at least 15 degrees has to be
            // seen.
            Assert.Equal(baseFov, narrowest);
            Assert.Equal(baseFov, widest);
        }
        else Assert.True(narrowest < baseFov - 15f, $"the roadside camera never zoomed in: {narrowest:0.0} deg");
    }

    [Fact]
    public void Chase_DrivingAndTurning_StaysBehindAtItsDistance_MovesSmoothly_PullsInBeforeAWall()
    {
        using var s = new Scene();
        s.Car.Place(new Vector3(-650f, 0, -300f), 0f);
        s.Show(ReplayCameraMode.Chase);
        // The camera sits chaseDistance back and some height above the look point, so the
        // straight-line distance is the hypotenuse: 6 back and 2.5 up would give 6.5. Comparing
        // with this length holds in turns too, whichever way the car faces.
        float reach = new Vector2(s.Cams.chaseDistance, s.Cams.chaseHeight - s.Cams.chaseLookHeight).Length();
        var pivot = () => s.Car.T.Position + Vector3.UnitY * s.Cams.chaseLookHeight;
        s.Game.Input.HoldKey(Key.Up);
        float lastStep = 0f, worstJerk = 0f, worstOff = 0f;
        var lastPos = s.Cam.Position;
        for (int f = 0; f < 360; f++)
        {
            // Three seconds straight, then three with the wheel held right, so the smoothness
            // check covers the start of the turn as well.
            if (f == 180) s.Game.Input.HoldKey(Key.Right);
            s.Game.Step();
            Assert.InRange(Vector3.Distance(s.Cam.Position, pivot()), reach - 0.01f, reach + 0.01f);
            Assert.True(Vector3.Dot(s.Car.T.Position - s.Cam.Position, s.Car.T.Forward) > 3f, $"frame {f}: camera not behind the car");
            worstOff = MathF.Max(worstOff, MathUtil.Angle(s.Cam.Forward, pivot() - s.Cam.Position));
            float step = Vector3.Distance(s.Cam.Position, lastPos);
            // Compares the lengths of successive camera moves: 0.200 followed by 0.205 is a change
            // of 0.005 and passes. The first frame has no earlier move to compare with and is left
            // out.
            if (f > 0) worstJerk = MathF.Max(worstJerk, MathF.Abs(step - lastStep));
            lastStep = step;
            lastPos = s.Cam.Position;
        }
        s.Game.Input.ReleaseAll();
        Assert.True(worstOff < 25f, $"the car was {worstOff:0} deg off the view's centre");
        Assert.True(worstJerk < 0.01f, $"camera speed changed by {worstJerk} m per frame");

        // A wall put up 4 m behind the car: the camera comes in to this side of it at once.
        s.Game.RunFor(3f);
        var wall = new SceneObject("TestWall");
        // The wall's centre is 2 m up and the wall is 8 m high, so it reaches from below the
        // ground to 6 m and the camera can't see over it. Being 0.5 m thick, its near face is 3.75
        // m behind the car's position.
        wall.Transform.Position = s.Car.T.Position - s.Car.T.Forward * 4f + Vector3.UnitY * 2f;
        wall.Transform.Rotation = s.Car.T.Rotation;
        wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 8f, 0.5f);
        s.Game.Step(2);
        Assert.True(Vector3.Distance(s.Cam.Position, pivot()) < 4f, $"camera {Vector3.Distance(s.Cam.Position, pivot()):0.0} m from the car behind a wall 4 m back");
        Assert.False(InsideSomething(s.Game, s.Cam.Position));
    }

    [Fact]
    public void Orbit_GoesRoundTheCarByItself_KeysAndADragTurnIt_CarCentredAtItsDistance()
    {
        using var s = new Scene();
        s.Car.Place(new Vector3(CityLayout.AvenueWidth / 4, 0, -300f), 0f);
        s.Show(ReplayCameraMode.Orbit);
        // Taken once, because the car stays parked for the whole test; only the camera moves round
        // this point.
        var pivot = s.Car.T.Position + Vector3.UnitY * s.Cams.orbitLookHeight;
        float want = new Vector2(s.Cams.orbitDistance, s.Cams.orbitHeight - s.Cams.orbitLookHeight).Length();
        // The camera's compass angle seen from the pivot: 0 towards +Z, 90 towards +X.
        float Bearing() { var d = s.Cam.Position - pivot; return MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg; }
        // Runs the view for the given time, calling during before each frame, and returns the
        // signed degrees turned. Every frame is also checked for distance, height and the car
        // being centred, so all the ways of turning are held to the same rules.
        float Turned(Action during, float seconds)
        {
            float total = 0f, prev = Bearing();
            for (int f = 0; f < seconds * 60; f++)
            {
                during();
                s.Game.Step();
                float b = Bearing();
                // Takes the short way across the jump at 180 degrees. From 179 to -179 the plain
                // difference is -358; adding 180 and wrapping gives 182, and taking 180 off leaves
                // the true 2.
                total += MathUtil.Wrap360(b - prev + 180f) - 180f;
                prev = b;
                Assert.InRange(Vector3.Distance(s.Cam.Position, pivot), want - 0.05f, want + 0.05f);
                Assert.True(MathUtil.Angle(s.Cam.Forward, pivot - s.Cam.Position) < 0.5f, $"frame {f}: car off the centre");
                Assert.InRange(s.Cam.Position.Y - pivot.Y, s.Cams.orbitHeight - s.Cams.orbitLookHeight - 0.05f, s.Cams.orbitHeight - s.Cams.orbitLookHeight + 0.05f);
            }
            return total;
        }

        float idle = Turned(() => { }, 4f);
        // Over 4 s this is 5 to 15 degrees a second; the keys below turn it much faster.
        Assert.InRange(idle, 20f, 60f);
        s.Game.Input.HoldKey(Key.Right);
        float keyed = Turned(() => { }, 1f);
        s.Game.Input.ReleaseKey(Key.Right);
        Assert.InRange(keyed, 60f, 120f);
        s.Game.Input.HoldKey(Key.Left);
        float back = Turned(() => { }, 1f);
        s.Game.Input.ReleaseKey(Key.Left);
        Assert.InRange(back, -120f, -60f);

        // A drag to the left turns it the other way, and it does not set off by itself straight after.
        var at = new Vector2(640, 360);
        s.Game.Input.SetMousePosition(at);
        // The pointer's jump to its starting place is spent in this frame, before the button goes
        // down, so it is not taken as part of the drag.
        s.Game.Step();
        s.Game.Input.HoldMouse(MouseButton.Left);
        // Thirty frames of 10 pixels make 300 pixels to the left, so the accepted range is about a
        // third to just under half a degree per pixel.
        float dragged = Turned(() => { at.X -= 10f; s.Game.Input.SetMousePosition(at); }, 0.5f);
        s.Game.Input.ReleaseMouse(MouseButton.Left);
        Assert.InRange(dragged, -140f, -100f);
        Assert.InRange(Turned(() => { }, 0.5f), -0.01f, 0.01f);

        // A drag that starts on an on-screen control is the control's: the orbit stays where it is.
        s.Game.PointerDown("PauseButton");
        var p = s.Game.Input.MousePosition;
        // The same kind of drag, but begun on the pause button: the camera must not turn, nor may
        // its own slow turning set in while the button is held.
        float onControl = Turned(() => { p.X -= 10f; s.Game.Input.SetMousePosition(p); }, 0.3f);
        s.Game.PointerUp();
        Assert.InRange(onControl, -0.01f, 0.01f);
    }

    [Theory]
    [InlineData(Key.W, 0f, 0f, 1f)]
    [InlineData(Key.Up, 0f, 0f, 1f)]
    [InlineData(Key.S, 0f, 0f, -1f)]
    [InlineData(Key.D, 1f, 0f, 0f)]
    [InlineData(Key.Left, -1f, 0f, 0f)]
    [InlineData(Key.E, 0f, 1f, 0f)]
    [InlineData(Key.Q, 0f, -1f, 0f)]
    public void Free_KeyHeld_FliesThatWayOfTheView(Key key, float right, float up, float forward)
    {
        using var s = new Scene();
        // The open ground outside the city, so nothing is in the way.
        s.Car.Place(new Vector3(-650f, 0, -300f), 0f);
        s.Show(ReplayCameraMode.Free);
        var from = s.Cam.Position;
        var rot = s.Cam.Rotation;
        s.Game.Input.HoldKey(key);
        s.Game.RunFor(0.5f);
        s.Game.Input.ReleaseKey(key);
        s.Game.Step();
        var moved = s.Cam.Position - from;
        // Right and forward are turned with the view, while up is the world's up. Forward
        // therefore flies down when the view looks down, but E and Q go straight up and down.
        var want = Vector3.Normalize(Vector3.Transform(new Vector3(right, 0, forward), rot) + new Vector3(0, up, 0));
        // The dot product asks for more than 1.5 along the wanted way and rules out the opposite
        // direction, which the cross product alone would let through. The cross product's length
        // is the sine of the error, so 0.02 allows about one degree.
        Assert.True(Vector3.Dot(moved, want) > 1.5f && Vector3.Cross(Vector3.Normalize(moved), want).Length() < 0.02f, $"{key}: moved {moved}, expected along {want}");
        Assert.True(Quaternion.Dot(rot, s.Cam.Rotation) > 0.9999f, "the view turned while flying");
    }

    [Fact]
    public void Pad_TopButtonStepsToTheFreeView_SticksFlyAndLook()
    {
        using var s = new Scene();
        s.Car.Place(new Vector3(-650f, 0, -300f), 0f);
        var pad = s.Game.Input.Devices;
        pad.HasGamepad = true;
        s.Cams.Enabled = true;
        s.Game.Step();
        // Three presses lead from the chase view to the free one. Each is held for one frame and
        // let go for one, so that the next counts as a new press and not as the button still held.
        for (int i = 0; i < 3; i++)
        {
            pad.PadHeld.Add(PadButton.North);
            s.Game.Step();
            pad.PadHeld.Remove(PadButton.North);
            s.Game.Step();
        }
        Assert.Equal(ReplayCameraMode.Free, s.Cams.Mode);

        var from = s.Cam.Position;
        var forward = s.Cam.Forward;
        // Up on the stick is -1, and it must fly forward along the view.
        pad.PadAxes[PadAxis.LeftY] = -1f;
        s.Game.RunFor(0.5f);
        pad.PadAxes[PadAxis.LeftY] = 0f;
        s.Game.Step();
        var moved = s.Cam.Position - from;
        Assert.True(Vector3.Dot(moved, forward) > 5f && Vector3.Cross(Vector3.Normalize(moved), forward).Length() < 0.02f, $"stick up moved {moved}, view {forward}");

        float yaw = MathUtil.ToEuler(s.Cam.Rotation).Y;
        pad.PadAxes[PadAxis.RightX] = 1f;
        s.Game.RunFor(0.5f);
        pad.PadAxes[PadAxis.RightX] = 0f;
        s.Game.Step();
        // Half a second at full stick should turn half of freePadLookSpeed, with a tenth of that
        // either way. The wrap covers a turn through north: from 350 to 50 the difference is -300,
        // which wraps to 60.
        Assert.InRange(MathUtil.Wrap360(MathUtil.ToEuler(s.Cam.Rotation).Y - yaw), 0.45f * s.Cams.freePadLookSpeed, 0.55f * s.Cams.freePadLookSpeed);
    }

    [Fact]
    public void Free_DragToLookThenIntoABuildingAndOffTheMap_StopsOutside()
    {
        using var s = new Scene();
        s.Car.Place(new Vector3(CityLayout.AvenueWidth / 4, 0, -300f), 0f);
        s.Show(ReplayCameraMode.Free);
        // One drag that turns the view to look level along +X, at the buildings beside the avenue.
        var e = MathUtil.ToEuler(s.Cam.Rotation);
        // Both angles are brought into -180 to 180 so the drag takes the short way. A heading of
        // 300 needs 150 to reach 90, not -210, and a pitch read as 350 counts as -10.
        float yaw = MathUtil.Wrap360(90f - e.Y + 180f) - 180f, pitch = MathUtil.Wrap360(e.X + 180f) - 180f;
        var at = new Vector2(640, 360);
        s.Game.Input.SetMousePosition(at);
        s.Game.Step();
        s.Game.Input.HoldMouse(MouseButton.Right);
        // Works backwards from the wanted angles to pixels by dividing by the degrees turned per
        // pixel, so one frame's mouse movement makes the whole turn whatever the sensitivity is.
        s.Game.Input.SetMousePosition(at + new Vector2(yaw, -pitch) / (s.Game.Input.MouseSensitivity * s.Cams.freeLookSpeed));
        s.Game.Step();
        s.Game.Input.ReleaseAll();
        s.Game.Step();
        Assert.True(Vector3.Dot(s.Cam.Forward, Vector3.UnitX) > 0.999f, $"looking {s.Cam.Forward} after the drag");

        // Shift stays down until ReleaseAll at the end, so the climb and the flight backwards are
        // made with it held as well.
        s.Game.Input.HoldKey(Key.LeftShift);
        s.Game.Input.HoldKey(Key.W);
        for (int f = 0; f < 180; f++)
        {
            s.Game.Step();
            Assert.False(InsideSomething(s.Game, s.Cam.Position, postsToo: false), $"frame {f}: flew into something at {s.Cam.Position}");
        }
        s.Game.Input.ReleaseKey(Key.W);
        // The camera must have left the avenue but been stopped by the buildings, no deeper than
        // three pavement widths past the road's edge.
        Assert.InRange(s.Cam.Position.X, CityLayout.AvenueWidth / 2, CityLayout.AvenueWidth / 2 + 3 * CityLayout.PavementWidth);

        // Up over the roofs and backwards off the city: it stops under its ceiling, a margin beyond the last street.
        s.Game.Input.HoldKey(Key.E);
        s.Game.RunFor(6f);
        s.Game.Input.ReleaseKey(Key.E);
        Assert.InRange(s.Cam.Position.Y, s.Cams.freeCeiling - 0.01f, s.Cams.freeCeiling);
        s.Game.Input.HoldKey(Key.S);
        s.Game.RunFor(20f);
        s.Game.Input.ReleaseAll();
        // The view still faces +X, so flying backwards goes towards -X and ends at the city's half
        // size plus the margin on that side.
        Assert.InRange(s.Cam.Position.X, -CityLayout.HalfSize - s.Cams.freeMargin - 0.01f, -CityLayout.HalfSize - s.Cams.freeMargin + 0.01f);
    }

    /// <summary>Switched off, the rig leaves the main camera exactly as the driving camera has it, and the driving camera's own keys work again.</summary>
    [Fact]
    public void SwitchedOff_Direct_HandsTheCameraBackToTheDrivingCamera()
    {
        using var s = new Scene();
        s.Car.Place(new Vector3(CityLayout.AvenueWidth / 4, 0, -300f), 0f);
        var driving = s.Main.GetComponent<GameplayFollowCamera>()!;
        // The driving camera's state before the rig has ever been on; after each view the main
        // camera must match it again. FollowedBody is checked for null next, as comparing null
        // with null would prove nothing.
        var (pos, rot, fov, near, followed) = (s.Cam.Position, s.Cam.Rotation, s.Main.FieldOfView, s.Main.NearClip, s.Main.FollowedBody);
        Assert.NotNull(followed);
        foreach (var mode in new[] { ReplayCameraMode.Roadside, ReplayCameraMode.Free, ReplayCameraMode.Orbit })
        {
            s.Show(mode);
            s.Game.RunFor(1f);
            Assert.False(driving.Enabled);
            // Without this check, a view that never moved the camera would pass the comparison
            // after it.
            Assert.True(Vector3.Distance(s.Cam.Position, pos) > 0.5f, $"{mode} did not move the camera");
            s.Cams.Enabled = false;
            // One frame after switching off is all the driving camera gets to be back in place, so
            // a slow glide home would fail.
            s.Game.Step();
            Assert.True(driving.Enabled);
            Assert.True(Vector3.Distance(s.Cam.Position, pos) < 0.01f && Quaternion.Dot(s.Cam.Rotation, rot) > 0.99999f,
                $"after {mode} the camera is at {s.Cam.Position}, was {pos}");
            Assert.Equal((fov, near, followed), (s.Main.FieldOfView, s.Main.NearClip, s.Main.FollowedBody));
        }
        // C stepped the replay views until now; with the rig off, the same key must step the
        // driving camera to its next view.
        s.Game.Input.PressKey(Key.C);
        s.Game.Step(2);
        Assert.Equal(DrivingView.FarChase, driving.View);
    }

    /// <summary>
    /// Two drives in traffic with the same seed and keys, one watched through every replay view in turn (the free
    /// camera flown high over the city): the world goes the same way, traffic and all, so a replay shows the run as
    /// it was whichever camera watches it.
    /// </summary>
    [Fact]
    public void EveryView_WatchingADriveInTraffic_LeavesTheWorldAsItWouldBe()
    {
        // Plays one whole drive in a game of its own and returns the end state as text, so a
        // single comparison covers car, random numbers and traffic, and a failure shows what
        // differs.
        string Drive(bool watched)
        {
            using var s = new Scene(traffic: true);
            s.Cams.Enabled = watched;
            s.Game.Step();
            s.Game.Input.HoldKey(Key.Up);
            // Four stretches of 7 s, 28 s in all: three with a press of C before them, the third
            // with the car steered right, the last with E held. The keys are the same in both
            // runs, so the rig being on is the only difference.
            for (int i = 0; i < 4; i++)
            {
                // C steps the replay's views (or, unwatched, the driving camera's); E flies the free camera up.
                if (i > 0) s.Game.Input.PressKey(Key.C);
                if (i == 2) s.Game.Input.HoldKey(Key.Right);
                if (i == 3) { s.Game.Input.ReleaseKey(Key.Right); s.Game.Input.HoldKey(Key.E); }
                s.Game.RunFor(7f);
            }
            // Makes sure the comparison means something: the watched run went through to the free
            // view, while the rig that was off ignored every press.
            Assert.Equal(watched ? ReplayCameraMode.Free : ReplayCameraMode.Chase, s.Cams.Mode);
            var traffic = s.Game.Runtime.FindComponents<Kerbside.Game.Traffic.TrafficCar>().Where(c => c.SceneObject.ActiveInHierarchy).Select(c => c.Transform.Position);
            // The next random value shows whether a camera drew from the shared generator: one
            // extra draw would change it even if the cars still stood in the same places.
            return $"car {s.Car.T.Position} {s.Car.T.Rotation} {s.Car.Body.Velocity}, next random {s.Game.Runtime.Random.Value}, traffic {string.Join(" ", traffic)}";
        }
        Assert.Equal(Drive(watched: false), Drive(watched: true));
    }
}
