using Engine;

namespace TQ;

// What the engine's frame calls do with a bullet: show it at its fixed-point position, hide the effect
// for its first frame, and carry the effect of an arc bullet along its arc. None of it feeds back into
// the simulation.
public partial class BattleControlBullet
{
    // The effect component of the effect object, found when it is attached; none when it has none.
    internal EffectHelper fxHelper;

    public bool HaveFxObj() => fxObj != null;

    // A null effect object only clears the reference.
    public void SetFxObj(SceneObject sfxObj)
    {
        fxObj = sfxObj;
        fxHelper = null;
        if (sfxObj == null) return;
        fxHelper = sfxObj.GetComponent<EffectHelper>();
        Transform fx = sfxObj.Transform;
        fx.LocalRotation = Quaternion.Identity;
        BattleUtils.ChangeLayer(fx, SceneObject.Layer, true);
        fx.LocalScale = FxScale;
        bulletAnimList.Clear();
        bulletAnimList.AddRange(sfxObj.GetComponentsInChildren<Animator>(true));
        PlayFx();
        if (hideFxObj != -1) sfxObj.SetActive(false);
        float z = skillData.ObjType == 2 ? -0.1f : -2.5f;
        fx.LocalPosition = new Vector3(0f, FxOffset / 10000f, z);
        SetAlpha();
        UpdateTimeScale();
    }

    public void SetFxObjScale(float scaleX, float scaleY, float scaleZ, int originSizeX, int originSizeY, int originSizeZ)
    {
        OriginSize = new BattleIntVector3(originSizeX, originSizeY, originSizeZ);
        FxScale = new Vector3(scaleX, scaleY, scaleZ);
        if (fxObj != null) fxObj.Transform.LocalScale = FxScale;
    }

    public void SetTimeScale(float timeScale)
    {
        this.timeScale = timeScale;
        UpdateTimeScale();
    }

    // The effect's particles and its animators play at the bullet's speed.
    public void UpdateTimeScale()
    {
        if (fxHelper != null && fxObj != null) fxHelper.SetTimeScale(timeScale);
        for (int i = 0; i < bulletAnimList.Count; i++)
            if (bulletAnimList[i] != null) bulletAnimList[i].Speed = timeScale;
    }

    // Adopts the configured bullet alpha when it differs from the one last applied and tints the effect's
    // renderers with it. An effect object without an effect component keeps its colours.
    public void SetAlpha()
    {
        if (fxObj == null) return;
        float alpha = BattleConfigure.BulletAlpha;
        if (EffectAlpha == alpha) return;
        EffectAlpha = alpha;
        if (fxHelper != null) MonoSingleton<TQMain>.Instance.BattleMgr.SetEffectAlpha(fxHelper, alpha);
    }

    public void SetLayer(int layer, bool includeChild) => BattleUtils.ChangeLayer(Transform, layer, includeChild);

    void PlayFx()
    {
        if (fxHelper != null && fxObj != null) fxHelper.Play();
    }

    public override void LateUpdate()
    {
        SkillData data = skillData;
        Transform.LocalPosition = new Vector3(data.DataPosition.x / 10000f, data.DataPosition.y / 10000f, 0f);
        Transform.LocalRotation = data.SkillObjType == BattleConst.SKILL_OBJ_TYPE_RANDOM_MOVE
            ? Quaternion.Identity
            : Quaternion.Euler(0f, 0f, data.Degree / 10);
        if (hideFxObj >= 0)
        {
            int h = hideFxObj;
            hideFxObj = h - 1;
            if (fxObj != null) fxObj.SetActive(h == 0);
        }
        // Set only when it differs: the same scale again would only make the effect's matrix be worked out anew.
        if (fxObj != null && !fxObj.Transform.LocalScale.Equals(FxScale)) fxObj.Transform.LocalScale = FxScale;
    }

    public override void Update()
    {
        if (!isParabola) return;
        ParabolaShowTime += Time.DeltaTime * timeScale * 10000f;
        // The display never lags the simulation by more than 0.02 s, nor runs past the arc's end.
        if (ParabolaShowTime < ParabolaTime - 200f) ParabolaShowTime = ParabolaTime;
        if (ParabolaShowTime > skillData.DelayCollision) ParabolaShowTime = skillData.DelayCollision;
        PlaceOnArc();
    }

    void PlaceOnArc()
    {
        if (fxObj == null) return;
        float t = Math.Min(ParabolaShowTime / skillData.DelayCollision, 1f);
        if (float.IsNaN(t)) t = 1f;
        Vector3 p = Parabola(ParabolaStartPos, ParabolaTargetPos, 2f, t);
        Transform fx = fxObj.Transform;
        Vector3 o = fx.LocalPosition;
        fx.LocalPosition = new Vector3(p.X, p.Y, o.Z);
        Vector3 n = fx.LocalPosition;
        int a = BattleHelper.GetDegree(BattleFloat.ToInt((n.X - o.X) * 10000f), BattleFloat.ToInt((n.Y - o.Y) * 10000f)) / 10;
        fx.LocalRotation = Quaternion.Euler(0f, 0f, a);
    }

    // Straight from start to end, lifted by 4 * height * t * (1 - t) with t unclamped.
    public Vector3 Parabola(Vector3 start, Vector3 end, float height, float t)
    {
        float c = t < 0f ? 0f : t > 1f ? 1f : t;
        Vector3 p = new Vector3(start.X + (end.X - start.X) * c, start.Y + (end.Y - start.Y) * c,
            start.Z + (end.Z - start.Z) * c);
        p.Y += 4f * height * t * (1f - t);
        ParabolaCurPos = p;
        return p;
    }

    public void SetParabolaPosStart(float x, float y)
    {
        ParabolaStartPos.X = (x - skillData.DataPosition.x) / 10000f;
        ParabolaStartPos.Y = (y - skillData.DataPosition.y) / 10000f;
        isParabola = true;
        ParabolaTime = 0f;
        ParabolaShowTime = 0f;
        PlaceOnArc();
    }
}
