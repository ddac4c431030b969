/*
 * Checks how collisionSound turns contacts into a clip and a volume. Scene builds a car, a part of
 * it, a separate wheel and a wall; Hit describes a contact between two of their colliders, and
 * Raise hands it to the physics directly, so no real collision has to happen. The component
 * evaluates at intervals, so both Scene and Raise step the host before anything is read.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Hosting;
using Kerbside.Engine.Physics;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.CarKit;

public class CollisionSoundTests
{
    /// <summary>
    /// The samples are silent; the tests tell the clips apart by name.
    /// </summary>
    private static readonly AudioClip Medium = new("medium", new float[44100]);
    private static readonly AudioClip Heavy = new("heavy", new float[44100]);

    private sealed class Crash
    {
        public collisionSound Sound = null!;
        public BoxCollider Body = null!, Wall = null!, OwnPart = null!, WheelPart = null!;
    }

    private static EngineHost Scene(out Crash crash)
    {
        var c = new Crash();
        var host = KitFixture.Host(w =>
        {
            var car = new SceneObject("Car", w);
            car.AddComponent<RigidBody>().UseGravity = false;
            c.Body = car.AddComponent<BoxCollider>();
            var part = new SceneObject("Bumper", car);
            c.OwnPart = part.AddComponent<BoxCollider>();
            // The wheel is not a child of the car, so its contacts can't be ruled out by
            // parentage, as the bumper's can.
            var wheel = new SceneObject("Wheel", w);
            wheel.AddComponent<WheelCollider>();
            c.WheelPart = wheel.AddComponent<BoxCollider>();
            c.Wall = new SceneObject("Wall", w).AddComponent<BoxCollider>();
            c.Sound = car.AddComponent<collisionSound>();
            c.Sound.middleSound = new[] { Medium };
            c.Sound.greatSound = new[] { Heavy };
            c.Sound.masterMixer = w.Runtime.Audio;
            // Turned a quarter round: the sum is kept in the body's axes, which keeps its length.
            car.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        });
        // A lambda can't capture an out parameter, so the scene is built in a local and handed
        // over here.
        crash = c;
        host.Step(12);      // past the first evaluation
        return host;
    }

    /// <summary>
    /// The number of points matters as well as the speed, since it scales the summed impact.
    /// </summary>
    private static Contact Hit(Crash c, Collider other, int points, float speed, Collider? self = null) => new()
    {
        Collider = other,
        ThisCollider = self ?? c.Body,
        RelativeVelocity = new Vector3(speed, 0, 0),
        Points = Enumerable.Range(0, points).Select(_ => new ContactPoint(Vector3.Zero, Vector3.UnitX, 0)).ToArray(),
    };

    private static AudioSource Raise(EngineHost host, Crash c, Contact contact)
    {
        var src = c.Sound.Source!;
        // Silences any earlier sound, so IsPlaying afterwards speaks for this contact alone.
        src.Stop();
        host.Runtime.Physics.RaiseContact(c.Sound.SceneObject, contact);
        host.Step(12);      // an evaluation comes within 0.14 s
        return src;
    }

    [Theory]
    [InlineData(1, 30f, "medium", 0.525f)]   // (30 - 20) / 80 + 0.4
    [InlineData(2, 30f, "medium", 1f)]       // three times the velocity: 90, volume 1.275 held at 1
    [InlineData(3, 40f, "heavy", 1f)]        // six times: 240
    public void SummedImpactSpeed_PicksTheClipAndVolume(int points, float speed, string clip, float volume)
    {
        // The factors 1, 3 and 6 for one, two and three points are the running sums 1, 1 + 2 and 1
        // + 2 + 3. At 40, three points give 240, which falls in the heavy range.
        using var host = Scene(out var c);
        var src = Raise(host, c, Hit(c, c.Wall, points, speed));
        Assert.True(src.IsPlaying);
        Assert.Equal(clip, src.Clip!.Name);
        Assert.Equal(volume, src.Volume, 3);
        Assert.Same(host.Runtime.Audio.Group("collisions"), src.Output);
        KitFixture.NoErrors(host);
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(100f)]
    [InlineData(10f)]
    public void ImpactExactlyAtAThreshold_OrBelow_IsSilent(float speed)
    {
        // Both bounds are exclusive: 20 is not yet a medium hit, and 100 belongs to neither the
        // medium nor the heavy range.
        using var host = Scene(out var c);
        Assert.False(Raise(host, c, Hit(c, c.Wall, 1, speed)).IsPlaying);
    }

    [Fact]
    public void ContactsWithTheCarItselfOrAWheel_AddNothing()
    {
        using var host = Scene(out var c);
        // Three points at 60 would sum to 360 and play the heavy clip if they counted, so silence
        // shows that the contact was ignored.
        Assert.False(Raise(host, c, Hit(c, c.OwnPart, 3, 60)).IsPlaying);
        Assert.False(Raise(host, c, Hit(c, c.WheelPart, 3, 60)).IsPlaying);
        // Here the wheel is the car's own side of the contact and the wall is the other, so both
        // sides have to be checked for a wheel.
        Assert.False(Raise(host, c, Hit(c, c.Wall, 3, 60, self: c.WheelPart)).IsPlaying);
    }
}
