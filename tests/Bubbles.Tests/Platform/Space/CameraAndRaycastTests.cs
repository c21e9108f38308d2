/*
 * Checks how a camera maps between screen and world, and how ray casts find sphere and box
 * colliders, all without a window. A HeadlessHost is made first in each test, and Make then puts
 * objects into World.Current, which is what the camera and Physics are asked about. The camera
 * stands at (0, 0, −10) looking along +z, so depth 10 on the screen is the plane z = 0. The ray
 * tests mostly share one ray from that same point, which lets their distances be read straight off
 * the z axis.
 */
using System.Numerics;
using Bubbles.Platform.Core;
using Bubbles.Platform.Headless;
using Bubbles.Platform.Space;
using Xunit;

namespace Bubbles.Tests.Platform.Space;

public class CameraTests
{
    /// <summary>
    /// The expected corners fit a vertical field of view of 60°: at depth 10 half the height is 10
    /// · tan 30° = 5.7735, and half the width is that times 540 / 960 = 3.2476. Screen y grows
    /// upwards, as (540, 960) lands at the top right.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -3.2476f, -5.7735f)]
    [InlineData(540f, 960f, 3.2476f, 5.7735f)]
    [InlineData(540f, 0f, 3.2476f, -5.7735f)]
    [InlineData(270f, 480f, 0f, 0f)]
    public void Screen_points_at_depth_ten_land_on_the_playfield(float sx, float sy, float wx, float wy)
    {
        // The size is given because the expected x depends on the ratio of width to height.
        new HeadlessHost(width: 540, height: 960);
        var cam = Make.Camera();
        Assert.Same(cam, Camera.main);
        var w = cam.ScreenToWorldPoint(new Vector3(sx, sy, 10));
        Assert.Equal(wx, w.X, 1e-3f);
        Assert.Equal(wy, w.Y, 1e-3f);
        Assert.Equal(0f, w.Z, 1e-4f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(-3f, 5f, 0f)]
    [InlineData(2.5f, -1.25f, 4f)]
    public void World_to_screen_round_trips(float x, float y, float z)
    {
        new HeadlessHost();
        var cam = Make.Camera();
        var world = new Vector3(x, y, z);
        var screen = cam.WorldToScreenPoint(world);
        // Screen Z carries the depth from the camera, not the world's z: a point at z = 4 is 14
        // away. The way back needs that depth, since x and y alone only name a ray.
        Assert.Equal(z + 10, screen.Z, 1e-4f);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.Equal(x, back.X, 1e-3f);
        Assert.Equal(y, back.Y, 1e-3f);
        Assert.Equal(z, back.Z, 1e-3f);
    }

    [Fact]
    public void Ray_through_the_centre_looks_straight_ahead()
    {
        new HeadlessHost();
        var cam = Make.Camera();
        var ray = cam.ScreenPointToRay(new Vector2(270, 480));
        Assert.Equal(new Vector3(0, 0, -10), ray.origin);
        Assert.Equal(0f, ray.direction.X, 1e-4f);
        Assert.Equal(0f, ray.direction.Y, 1e-4f);
        Assert.Equal(1f, ray.direction.Z, 1e-4f);

        // A corner ray reaches the playfield's corner at the plane z = 0.
        var corner = cam.ScreenPointToRay(new Vector2(540, 960));
        // A slanted ray must travel further than 10 to rise by 10 in z, so the distance is divided
        // by the direction's z part.
        var p = corner.GetPoint(10f / corner.direction.Z);
        Assert.Equal(3.2476f, p.X, 1e-3f);
        Assert.Equal(5.7735f, p.Y, 1e-3f);
    }
}

public class RaycastTests
{
    private static readonly Ray Ahead = new(new Vector3(0, 0, -10), Vector3.UnitZ);

    /// <summary>
    /// Both orders of making are tried, so that a cast returning the first or the last collider
    /// made, and not the nearest, fails in one of them.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Nearest_of_two_is_hit_with_its_collider_object_and_point(bool farMadeFirst)
    {
        new HeadlessHost();
        SphereCollider near, far;
        if (farMadeFirst)
        {
            far = Make.With<SphereCollider>("far", new Vector3(0, 0, 5));
            near = Make.With<SphereCollider>("near", Vector3.Zero);
        }
        else
        {
            near = Make.With<SphereCollider>("near", Vector3.Zero);
            far = Make.With<SphereCollider>("far", new Vector3(0, 0, 5));
        }

        Assert.True(Physics.Raycast(Ahead, out var hit, 100));
        Assert.Same(near, hit.collider);
        Assert.Same(near.gameObject, hit.gameObject);
        // The sphere's radius is 0.5, so its front is at z = −0.5, which is 9.5 from the ray's
        // start at z = −10.
        Assert.Equal(-0.5f, hit.point.Z, 1e-4f);
        Assert.Equal(9.5f, hit.distance, 1e-4f);
    }

    [Theory]
    [InlineData(9.4f, false)]
    [InlineData(9.6f, true)]
    [InlineData(1000f, true)]
    public void Collider_beyond_the_length_is_not_hit(float maxDistance, bool hits)
    {
        new HeadlessHost();
        Make.With<SphereCollider>("ball", Vector3.Zero);   // its surface is 9.5 away
        Assert.Equal(hits, Physics.Raycast(Ahead, out var hit, maxDistance));
        // A miss must also leave the hit without a collider, so callers may test either one.
        Assert.Equal(hits, hit.collider != null);
    }

    [Fact]
    public void Scaled_sphere_is_hit_at_its_scaled_radius()
    {
        new HeadlessHost();
        var ball = Make.With<SphereCollider>("ball", Vector3.Zero);
        // The scale doubles the radius from 0.5 to 1. A ray 0.9 off the centre hits only if the
        // scale counts, and one 1.1 off must still miss.
        ball.transform.localScale = new Vector3(2, 2, 2);
        Assert.True(Physics.Raycast(new Ray(new Vector3(0.9f, 0, -10), Vector3.UnitZ), out var hit, 100));
        Assert.Same(ball, hit.collider);
        Assert.False(Physics.Raycast(new Ray(new Vector3(1.1f, 0, -10), Vector3.UnitZ), out _, 100));
    }

    public enum Off { ObjectInactive, ParentInactive, ColliderDisabled, Destroyed }

    [Theory]
    [InlineData(Off.ObjectInactive)]
    [InlineData(Off.ParentInactive)]
    [InlineData(Off.ColliderDisabled)]
    [InlineData(Off.Destroyed)]
    public void Switched_off_collider_is_passed_through(Off how)
    {
        var host = new HeadlessHost();
        var holder = new GameObject("holder");
        // The near collider sits on a child, so that switching off only the holder tests whether
        // inactivity is passed down from a parent.
        var near = new GameObject("near", holder).AddComponent<SphereCollider>();
        World.Current.Add(holder);
        var far = Make.With<SphereCollider>("far", new Vector3(0, 0, 5));
        switch (how)
        {
            case Off.ObjectInactive: near.gameObject.SetActive(false); break;
            case Off.ParentInactive: holder.SetActive(false); break;
            case Off.ColliderDisabled: near.enabled = false; break;
            // The removal is checked after a frame has run, which is why this test keeps its host.
            case Off.Destroyed: GameObject.Destroy(near.gameObject); host.Frame(); break;
        }
        // A hit on the far sphere shows more than a miss would: the ray went on through the near
        // one.
        Assert.True(Physics.Raycast(Ahead, out var hit, 100));
        Assert.Same(far, hit.collider);
    }

    [Fact]
    public void Flat_box_with_zero_depth_is_hit()
    {
        new HeadlessHost();
        var cam = Make.Camera();
        var panel = Make.With<BoxCollider>("panel", new Vector3(1, 2, 0));
        // With this scale the box covers x from 0 to 2 and y from 1.5 to 2.5, and has no thickness
        // at all. A zero scale cannot be inverted, so a cast that divides by it would get no
        // usable numbers.
        panel.transform.localScale = new Vector3(2, 1, 0);

        // The point is taken to the screen and back into a ray, the way a tap reaches a panel.
        var s = cam.WorldToScreenPoint(new Vector3(1.8f, 2.4f, 0));
        var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        Assert.True(Physics.Raycast(ray, out var hit, 100));
        Assert.Same(panel, hit.collider);
        Assert.Equal(1.8f, hit.point.X, 1e-3f);
        Assert.Equal(2.4f, hit.point.Y, 1e-3f);
        Assert.Equal(0f, hit.point.Z, 1e-3f);

        var beside = new Ray(new Vector3(2.2f, 2, -10), Vector3.UnitZ);   // just past its right edge
        Assert.False(Physics.Raycast(beside, out var miss, 100));
        Assert.Null(miss.collider);
    }
}
