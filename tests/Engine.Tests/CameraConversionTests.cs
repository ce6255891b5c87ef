/*
 * Checks that a camera's matrices and screen conversions keep up with changes to its parent and
 * its lens. The theory warms up one camera with a conversion, makes a single named change, and
 * compares it bit by bit with a second camera built under the same parent with the final values. A
 * last comparison with the bits taken before the change proves that the change had an effect at
 * all.
 */
using Xunit;
using Engine.Rendering;

namespace Engine.Tests;

public class CameraConversionTests
{
    /// <summary>
    /// xUnit builds a new instance for each theory case, so each one starts the engine again.
    /// </summary>
    public CameraConversionTests() => TestEngine.Start();

    /// <summary>
    /// The position is local to the parent, so moving or turning the parent moves the camera
    /// without touching its own transform.
    /// </summary>
    static Camera Make(SceneObject parent, bool perspective, float size, float fov, Rect rect, float near)
    {
        var o = new SceneObject("cam");
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = new Vector3(0.5f, 0, -10);
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = !perspective;
        cam.OrthographicSize = size;
        cam.FieldOfView = fov;
        cam.Rect = rect;
        cam.NearClipPlane = near;
        return cam;
    }

    /// <summary>
    /// After a conversion, each change to where the camera is or to its lens gives what a camera made afresh with
    /// the change gives: nothing is kept from before it.
    /// </summary>
    [Theory]
    [InlineData("parent moved")]
    [InlineData("parent turned")]
    [InlineData("size")]
    [InlineData("perspective")]
    [InlineData("field of view")]
    [InlineData("viewport")]
    [InlineData("near plane")]
    [InlineData("negative zero size")]
    public void Conversions_follow_each_change_of_place_and_lens(string change)
    {
        var parent = new SceneObject("rig");
        // The field of view does not shape an orthographic projection, so that case has to start
        // in perspective or its change would show nothing.
        bool perspective = change is "field of view";
        var cam = Make(parent, perspective, 2, 60, new Rect(0, 0, 1, 1), 0.3f);
        var point = new Vector3(0.75f, 0.25f, 3);
        // Converting once before the change gives the camera the chance to store results, which
        // the later comparison would expose if they went stale.
        cam.WorldToScreenPoint(point);
        string before = Bits(cam);

        // These repeat the starting values; the switch alters at most one, and all of them are
        // then assigned, so unchanged values are set again as well.
        float size = 2, fov = 60, near = 0.3f;
        var rect = new Rect(0, 0, 1, 1);
        switch (change)
        {
            case "parent moved": parent.Transform.LocalPosition = new Vector3(1, 2, 0); break;
            case "parent turned": parent.Transform.LocalRotation = Quaternion.Euler(0, 20, 10); break;
            case "size": size = 3; break;
            case "perspective": perspective = true; break;
            case "field of view": fov = 40; break;
            case "viewport": rect = new Rect(0.25f, 0, 0.5f, 1); break;
            case "near plane": near = 1; break;
            // Goes to positive zero first; the step to negative zero follows below.
            case "negative zero size": size = 0; break;
        }
        cam.Orthographic = !perspective;
        cam.OrthographicSize = size;
        cam.FieldOfView = fov;
        cam.Rect = rect;
        cam.NearClipPlane = near;
        if (change == "negative zero size")
        {
            // Equal numbers, other bits: the projection made from each is not the same.
            Assert.NotEqual(Bits(cam), Bits(Make(parent, false, -0f, 60, rect, near)));
            // 0 and -0 compare equal as floats, so a check for change by value would miss this
            // assignment.
            cam.OrthographicSize = -0f;
        }

        // The size is read back from the camera so that the sign of a negative zero carries over
        // to the new one.
        var fresh = Make(parent, perspective, cam.OrthographicSize, fov, rect, near);
        Assert.Equal(Bits(fresh), Bits(cam));
        Assert.Equal(fresh.WorldToScreenPoint(point), cam.WorldToScreenPoint(point));
        Assert.NotEqual(before, Bits(cam));
    }

    /// <summary>The bits of both matrices, so that signed zeros and infinities count.</summary>
    static string Bits(Camera cam)
    {
        // Writes 32 numbers as eight hex digits each; 0 gives 00000000 and -0 gives 80000000.
        var sb = new System.Text.StringBuilder();
        foreach (var m in new[] { cam.WorldToCameraMatrix, cam.ProjectionMatrix })
            for (int r = 0; r < 4; r++)
                for (int c = 0; c < 4; c++) sb.Append(BitConverter.SingleToInt32Bits(m[r, c]).ToString("x8")).Append(' ');
        return sb.ToString();
    }
}
