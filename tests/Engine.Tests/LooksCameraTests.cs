/*
 * Checks camera projection in both directions and the choice of Camera.main. The expected pixels
 * rest on the size that Screen.Reset() gives, 1280 by 720, and on an unrotated camera looking
 * along +Z. Projection is compared with worked values; the way back is tested by projecting a
 * point and returning to it by ray and by ScreenToWorldPoint.
 */
using System.Numerics;

namespace Engine.Tests;

public class LooksCameraTests
{
    /// <summary>
    /// The default tag makes the camera one that Camera.main prefers, so a test that needs an
    /// ordinary camera passes another tag.
    /// </summary>
    private static Camera MakeCamera(Vector3 pos, Vector3 euler, string tag = "MainCamera")
    {
        var go = new GameObject("cam") { tag = tag };
        go.transform.position = pos;
        go.transform.eulerAngles = euler;
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void World_to_screen_has_origin_bottom_left_and_y_up()
    {
        World.Reset();
        Screen.Reset();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);

        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(640f, centre.X, 0.01f);
        Assert.Equal(360f, centre.Y, 0.01f);
        // Z is not a pixel value but the distance in front of the camera.
        Assert.Equal(10f, centre.Z, 0.001f);

        var above = cam.WorldToScreenPoint(new Vector3(0, 2, 10));
        var right = cam.WorldToScreenPoint(new Vector3(2, 0, 10));
        Assert.True(above.Y > 360f, "higher in the world is higher on screen (y up)");
        Assert.True(right.X > 640f, "+x is to the right");

        // Top edge of a 60 degree view at distance 10 is tan(30)·10 up.
        var top = cam.WorldToScreenPoint(new Vector3(0, MathF.Tan(MathF.PI / 6f) * 10f, 10));
        // Half the view is 30 degrees and half the screen 360 pixels, so the point lands at 360 +
        // 360 = 720.
        Assert.Equal(720f, top.Y, 0.5f);

        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0, "points behind report a negative depth");

        Screen.SetSize(800, 600);
        // The existing camera has to follow the new size: the centre of 800 by 600 is (400, 300).
        Assert.Equal(new Vector3(400, 300, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10)));
        Screen.Reset();
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(50f, 0f, 0f)]
    [InlineData(45f, 90f, 0f)]
    [InlineData(30f, -135f, 0f)]
    public void Screen_rays_pass_through_the_points_they_came_from(float pitch, float yaw, float roll)
    {
        World.Reset();
        var cam = MakeCamera(new Vector3(3, 12, -8), new Vector3(pitch, yaw, roll));
        // Offsets along the camera's own axes keep the target in front and off centre at every
        // angle tested.
        var target = cam.transform.position + cam.transform.forward * 15f + cam.transform.right * 2f + cam.transform.up * 1f;
        var screen = cam.WorldToScreenPoint(target);
        var ray = cam.ScreenPointToRay(screen);
        // Projects the target onto the ray to get the ray's nearest point, which holds only for a
        // direction of unit length.
        var closest = ray.origin + ray.direction * Vector3.Dot(target - ray.origin, ray.direction);
        Assert.True(Vector3.Distance(closest, target) < 1e-3f, $"ray misses by {Vector3.Distance(closest, target)}");
        // The depth in screen.Z is what turns a pixel back into one single point.
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(back, target) < 1e-3f);
    }

    [Fact]
    public void Main_camera_prefers_the_tag_skips_disabled_and_forgets_old_worlds()
    {
        World.Reset();
        var plain = MakeCamera(Vector3.Zero, Vector3.Zero, "Untagged");
        Assert.Same(plain, Camera.main);
        var tagged = MakeCamera(Vector3.One, Vector3.Zero);
        Assert.Same(tagged, Camera.main);
        tagged.enabled = false;
        Assert.Same(plain, Camera.main);
        // An inactive object rules its camera out just as a disabled component does.
        plain.gameObject.SetActive(false);
        Assert.Null(Camera.main);

        // Enabled again first, so that only the destruction can explain the null that follows.
        tagged.enabled = true;
        Object.DestroyImmediate(tagged.gameObject);
        Assert.Null(Camera.main);

        // Leaves a tagged camera behind, so the reset has something to forget.
        MakeCamera(Vector3.Zero, Vector3.Zero);
        World.Reset();
        Assert.Null(Camera.main);
    }
}
