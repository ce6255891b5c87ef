namespace Engine.Skeleton;

/// <summary>
/// Whether a camera will draw a skeleton, for the builds that wait while none does. The enabled cameras and
/// their views are taken once a frame for every skeleton (again when one moves); a camera that changes its
/// projection later in the frame is no harm: a renderer it sees after all builds the waiting pose when it is
/// collected. What it holds belongs to one run of the runtime, which forgets it as it stops.
/// </summary>
internal static class SkeletonCameras
{
    static readonly List<Camera> cameras = new();
    static readonly List<Camera> seen = new();
    static CameraFrustum[] frustums = new CameraFrustum[4];
    static long[] frustumPlaces = new long[4];
    static int frustumFrame = -1;

    internal static void Reset()
    {
        cameras.Clear();
        seen.Clear();
        Array.Clear(frustums);
        frustumFrame = -1;
    }

    /// <summary>Whether some enabled camera takes the renderer's layer.</summary>
    internal static bool Takes(SkeletonMeshRenderer r)
    {
        if (!r.IsDrawable) return false;
        Camera.GetEnabled(cameras);
        int bit = 1 << (r.Layer & 31);
        for (int i = 0; i < cameras.Count; i++)
            if ((cameras[i].CullingMask & bit) != 0) return true;
        return false;
    }

    /// <summary>Whether one of the cameras <see cref="Takes"/> found sees the skeleton-space bounds at the renderer.</summary>
    internal static bool Sees(SkeletonMeshRenderer r, in Bounds local)
    {
        if (frustumFrame != Time.FrameCount || !SameCameras())
        {
            frustumFrame = Time.FrameCount;
            seen.Clear();
            seen.AddRange(cameras);
            if (frustums.Length < cameras.Count)
            {
                frustums = new CameraFrustum[Math.Max(cameras.Count, frustums.Length * 2)];
                frustumPlaces = new long[frustums.Length];
            }
            for (int i = 0; i < cameras.Count; i++)
            {
                frustums[i] = new CameraFrustum(cameras[i]);
                // The version is taken with the matrix read, so any later move of the camera moves it.
                _ = cameras[i].Transform.LocalToWorldMatrix;
                frustumPlaces[i] = cameras[i].Transform.WorldVersion;
            }
        }
        var world = WorldBox(local, r.LocalToWorldMatrix);
        int bit = 1 << (r.Layer & 31);
        for (int i = 0; i < cameras.Count; i++)
            if ((cameras[i].CullingMask & bit) != 0 && frustums[i].Sees(world)) return true;
        return false;
    }

    // The box around a local box moved by a matrix, from its centre and the matrix's absolute values.
    static Bounds WorldBox(in Bounds local, in Matrix4x4 m)
    {
        var e = local.Extents;
        // The stored transpose read directly (row r, column c is M(c+1)(r+1)), not through the indexer's switch.
        ref readonly var n = ref m.m;
        var size = new Vector3(
            MathF.Abs(n.M11) * e.X + MathF.Abs(n.M21) * e.Y + MathF.Abs(n.M31) * e.Z,
            MathF.Abs(n.M12) * e.X + MathF.Abs(n.M22) * e.Y + MathF.Abs(n.M32) * e.Z,
            MathF.Abs(n.M13) * e.X + MathF.Abs(n.M23) * e.Y + MathF.Abs(n.M33) * e.Z) * 2;
        return new Bounds(m.MultiplyPoint3x4(local.Center), size);
    }

    static bool SameCameras()
    {
        if (seen.Count != cameras.Count) return false;
        for (int i = 0; i < seen.Count; i++)
            if (!ReferenceEquals(seen[i], cameras[i]) || frustumPlaces[i] != cameras[i].Transform.WorldVersion) return false;
        return true;
    }
}
