/*
 * Pins down the conventions of object transforms: which way angles turn, that Rotate works about
 * the object's own axes, and how positions pass through a parent. Directions are checked by
 * sending a local vector through the world matrix. The angle tests cover the two ways to set a
 * rotation, by angles or by quaternion, and which angles are read back after each.
 */
using System.Numerics;
using Crossroll.Engine;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Engine.Scene;

public class TransformTests
{
    public TransformTests() => CleanEngine.Reset();

    /// <summary>
    /// Includes position and scale as well as rotation; the callers leave those at their defaults,
    /// so the result is the turned axis alone.
    /// </summary>
    static Vec3 Apply(SceneObject o, Vec3 local) => Vec3.From(Vector3.Transform(local.ToNumerics(), o.worldMatrix));

    [Theory]
    // A positive y angle turns clockwise seen from above: −x (left) → +z (forward) → +x (right).
    [InlineData(0f, -1f, 0f)]
    [InlineData(90f, 0f, 1f)]
    [InlineData(180f, 1f, 0f)]
    public void Y_angle_turns_the_local_minus_x_axis_clockwise(float yAngle, float x, float z)
    {
        var o = new SceneObject { localEulerAngles = new Vec3(0, yAngle, 0) };
        Assert.True(Apply(o, Vec3.left) == new Vec3(x, 0, z), $"{Apply(o, Vec3.left)}");
    }

    [Fact]
    public void Rotate_about_own_x_rolls_the_top_forward()
    {
        var o = new SceneObject();
        o.Rotate(new Vec3(90, 0, 0));
        Assert.True(Apply(o, Vec3.up) == Vec3.forward, $"{Apply(o, Vec3.up)}");
        // Own axes: after a quarter turn about y the object's forward is world +x, so the top rolls that way.
        var p = new SceneObject { localEulerAngles = new Vec3(0, 90, 0) };
        p.Rotate(new Vec3(90, 0, 0));
        Assert.True(Apply(p, Vec3.up) == Vec3.right, $"{Apply(p, Vec3.up)}");
    }

    [Theory]
    [InlineData(0f, 90f, 0f)]
    [InlineData(30f, 200f, 10f)]
    [InlineData(0f, 0f, 350f)]
    public void Euler_angles_survive_the_quaternion_round_trip(float x, float y, float z)
    {
        var o = new SceneObject { localEulerAngles = new Vec3(x, y, z) };
        var q = o.localRotation;
        o.localRotation = q; // recomputes the angles from the rotation
        Assert.True(Quaternion.Dot(q, o.localRotation) > 0.99999f);
        var back = new SceneObject { localEulerAngles = o.localEulerAngles };
        // The sign is dropped because q and -q describe the same rotation, and angles derived from
        // one may build the other.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back.localRotation)) > 0.99999f);
    }

    [Fact]
    public void Angles_read_after_a_turn_follow_the_latest_rotation_and_set_angles_stay_as_given()
    {
        var o = new SceneObject();
        o.Rotate(new Vec3(90, 0, 0));
        o.Rotate(new Vec3(0, 0, 45));
        var turned = o.localEulerAngles;
        var same = new SceneObject { localRotation = o.localRotation };
        // A fresh object given the same rotation has to derive its angles, so equality shows that
        // the second turn was not missed.
        Assert.Equal(same.localEulerAngles, turned);
        // The 45 degree turn about the object's own z leaves its forward axis pointing straight
        // down, so x stays at 90.
        Assert.True(MathF.Abs(turned.x - 90f) < 0.01f, $"{turned}");
        // Angles set after a turn are kept as given, not re-derived (this triple derives to a different one).
        var given = new Vec3(30, 200, 10);
        Assert.NotEqual(given, new SceneObject { localRotation = new SceneObject { localEulerAngles = given }.localRotation }.localEulerAngles);
        o.Rotate(new Vec3(0, 10, 0));
        o.localEulerAngles = given;
        Assert.Equal(given, o.localEulerAngles);
        o.Rotate(new Vec3(0, 10, 0));
        // After another turn the given triple no longer applies, and the angles must again match
        // those derived from the rotation.
        Assert.Equal(new SceneObject { localRotation = o.localRotation }.localEulerAngles, o.localEulerAngles);
    }

    [Fact]
    public void World_position_goes_through_the_parent()
    {
        var parent = new SceneObject { localPosition = new Vec3(10, 0, 0), localEulerAngles = new Vec3(0, 90, 0), localScale = new Vec3(2, 2, 2) };
        var child = new SceneObject("c", parent) { localPosition = new Vec3(0, 0, 1) };
        // The child's z of 1 is scaled to 2, turned from +z to +x and added to the parent's 10,
        // which gives 12.
        Assert.True(child.position == new Vec3(12, 0, 0), $"{child.position}");
        child.position = new Vec3(10, 4, 0);
        // The setter runs the same path backwards: (10, 4, 0) less the parent's position is (0, 4,
        // 0), and dividing by the scale of 2 gives (0, 2, 0).
        Assert.True(child.localPosition == new Vec3(0, 2, 0), $"{child.localPosition}");
    }
}
