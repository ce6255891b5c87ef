using Engine;

namespace TQ;

/// <summary>
/// What model characters and weapons offer scripts: their nodes by index (an index below 0 is the helper's own
/// object, one at or past the end reads as nothing and writes nothing, an entry without a live object is an
/// error to the script), a three-float position cache, the model object, and the authored timing of its
/// animation states looked up by hash.
/// </summary>
public abstract class ModelHelperBase : Behaviour
{
    public SceneObject modelObject;
    public List<CharacterObjectInfo> objectList = new();
    public List<CharacterAnimationInfo> animationList = new();

    public float PositionX { get; private set; }
    public float PositionY { get; private set; }
    public float PositionZ { get; private set; }

    public int GetListCount() => objectList.Count;

    public SceneObject GetGameObjectByIndex(int index)
    {
        if (index < 0) return SceneObject;
        return index < objectList.Count ? objectList[index]?.gameObject : null;
    }

    public uint GetHashNameByIndex(int index) => index >= 0 && index < objectList.Count ? objectList[index]?.hashName ?? 0 : 0;

    // The transform an indexed call works on: own for below 0, none past the end, an error for a missing object.
    Transform Node(int index)
    {
        if (index < 0) return Transform;
        if (index >= objectList.Count) return null;
        var o = objectList[index]?.gameObject;
        if (!EngineObject.IsAlive(o)) throw new InvalidOperationException($"{GetType().Name}: node {index} has no object (never set or destroyed).");
        return o.Transform;
    }

    void Cache(Vector3 v) { PositionX = v.X; PositionY = v.Y; PositionZ = v.Z; }

    public void CachePosition(int index) { var t = Node(index); if (t != null) Cache(t.Position); }
    public void CacheLocalPosition(int index) { var t = Node(index); if (t != null) Cache(t.LocalPosition); }

    public void SetPosition(int index, float x, float y, float z) { var t = Node(index); if (t != null) t.Position = new Vector3(x, y, z); }
    public void SetLocalPosition(int index, float x, float y, float z) { var t = Node(index); if (t != null) t.LocalPosition = new Vector3(x, y, z); }
    public void SetLocalEulerAngles(int index, float x, float y, float z) { var t = Node(index); if (t != null) t.LocalEulerAngles = new Vector3(x, y, z); }
    public void SetLocalScale(int index, float x, float y, float z) { var t = Node(index); if (t != null) t.LocalScale = new Vector3(x, y, z); }

    public SceneObject GetModelObject() => modelObject;

    /// <summary>The hash code of the helper's own object, not of the model.</summary>
    public int GetModelHashCode() => SceneObject.GetHashCode();

    public void SetMainModelLocalPosition(float x, float y, float z)
    {
        if (EngineObject.IsAlive(modelObject)) modelObject.Transform.LocalPosition = new Vector3(x, y, z);
    }

    CharacterAnimationInfo FindState(uint hash)
    {
        foreach (var a in animationList) if (a != null && a.hashName == hash) return a;
        return null;
    }

    /// <summary>The length of the first state with that hash; 0 when none has it.</summary>
    public float GetStateTime(uint index) => FindState(index)?.animationTime ?? 0f;

    /// <summary>Key frame <paramref name="index"/> of the first state with that hash; 0 when there is none. A negative index is an error.</summary>
    public uint GetStateKeyFrame(uint hashName, int index)
    {
        var keys = FindState(hashName)?.keyFrame;
        if (keys == null) return 0;
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index), index, $"{GetType().Name}.GetStateKeyFrame: a key frame index must not be negative.");
        return index < keys.Count ? keys[index] : 0;
    }
}
