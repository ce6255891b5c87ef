using Xunit;
using Engine.Rendering;

namespace Engine.Tests;

public class CameraFrustumTests
{
    public CameraFrustumTests() => TestEngine.Start();

    /// <summary>Each of the six sides culls on its own: a small box just past it is not seen, one just short of it is.</summary>
    [Theory]
    [InlineData("left", -1, 0, 0)]
    [InlineData("right", 1, 0, 0)]
    [InlineData("bottom", 0, -1, 0)]
    [InlineData("top", 0, 1, 0)]
    [InlineData("near", 0, 0, -1)]
    [InlineData("far", 0, 0, 1)]
    public void A_box_is_seen_up_to_each_side_and_not_past_it(string side, int x, int y, int z)
    {
        var camObject = new SceneObject("cam");
        camObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = camObject.AddComponent<Camera>();
        cam.OrthographicSize = 4;
        cam.NearClipPlane = 1;
        cam.FarClipPlane = 21;
        var frustum = new CameraFrustum(cam);
        // The middle of the view, and how far each side lies from it along the axis tested.
        var middle = new Vector3(0, 0, 1);
        float reach = x != 0 ? 4 * cam.Aspect : y != 0 ? 4 : 10;
        var axis = new Vector3(x, y, z);
        var size = new Vector3(0.2f, 0.2f, 0.2f);

        Assert.True(frustum.Sees(new Bounds(middle + axis * (reach - 0.2f), size)), side);
        Assert.False(frustum.Sees(new Bounds(middle + axis * (reach + 0.2f), size)), side);
    }
}
