using Engine;

namespace TQ;

public static class BattleUtils
{
    // Attribute masking: n * K1 + K2 and back, wrapping in the width of the value; K1 is never 0
    // (BattleConfigure refuses it).
    public static int encryptNum(int num) =>
        unchecked(num * BattleConfigure.ENCRYPTION_CONST_1 + BattleConfigure.ENCRYPTION_CONST_2);

    public static int decryptNum(int num) =>
        unchecked((num - BattleConfigure.ENCRYPTION_CONST_2) / BattleConfigure.ENCRYPTION_CONST_1);

    public static long encryptNum(long num) =>
        unchecked(num * (long)BattleConfigure.ENCRYPTION_CONST_1 + BattleConfigure.ENCRYPTION_CONST_2);

    public static long decryptNum(long num) =>
        unchecked((num - BattleConfigure.ENCRYPTION_CONST_2) / (long)BattleConfigure.ENCRYPTION_CONST_1);

    // (x, y) is the centre and w the radius; touching circles intersect.
    public static bool CheckCircleIntersectCircle(Vector4 origin, Vector4 target) =>
        CentreDistance(origin, target) <= origin.W + target.W;

    // Only whether the rectangle's centre lies in the circle: its size and angles take no part.
    public static bool CheckCircleIntersectRectangle(Vector4 origin, Vector4 target, Vector3 localEulerAngles,
        bool originIsCircle) =>
        CentreDistance(origin, target) <= (originIsCircle ? origin.W : target.W);

    static float CentreDistance(Vector4 a, Vector4 b)
    {
        float dy = a.Y - b.Y;
        float dx = a.X - b.X;
        return MathF.Sqrt(dy * dy + dx * dx);
    }

    // A node already on the layer stops the walk: its children are not visited.
    public static void ChangeLayer(Transform trans, int layer, bool includeChild)
    {
        SceneObject obj = trans.SceneObject;
        if (obj.Layer == layer) return;
        obj.Layer = layer;
        if (!includeChild) return;
        int count = trans.ChildCount;
        for (int i = 0; i < count; i++) ChangeLayer(trans.GetChild(i), layer, true);
    }
}
