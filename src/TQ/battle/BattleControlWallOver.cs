using Engine.Tweening;

namespace TQ;

// The wall as seen in another battle field: a skeleton of its own whose hurt flash is a short battle
// sequence on the glow of its renderers, built on the first flash and restarted by every later one.
public class BattleControlWallOver : Behaviour
{
    const float Peak = 0.95f;
    const float Rise = 0.06f;
    const float Fall = 0.12f;

    internal Sequence hurtSeq;
    internal List<Renderer> renders;
    // The flash's progress, shared by the sequence's two tweens.
    internal float progress;
    public CharacterSpineHelper characterSpineHelper;

    public void SetLayer(int layer, bool includeChild) => BattleUtils.ChangeLayer(Transform, layer, includeChild);

    public void SetCharacterSpineHelper(CharacterSpineHelper helper)
    {
        if (helper == null)
        {
            TQLog.LogWarning("[BattleControlWallOver] SetCharacterSpineHelper was given no character");
            return;
        }
        characterSpineHelper = helper;
        BindSkeletonObject(helper.SceneObject);
    }

    // The skeleton's object goes on the overlay's layer and lends every renderer under it, inactive ones
    // too; a second binding appends them again.
    internal void BindSkeletonObject(SceneObject skeleton)
    {
        BattleUtils.ChangeLayer(skeleton.Transform, SceneObject.Layer, true);
        Renderer[] found = skeleton.GetComponentsInChildren<Renderer>(true);
        if (found.Length == 0) return;
        renders ??= new List<Renderer>(found.Length);
        renders.AddRange(found);
    }

    // The delay has no effect here.
    public virtual void PlayGetHurt(float delay, int fieldNum)
    {
        if (!MonoSingleton<TQMain>.Instance.BattleMgr.IsShowLayer(fieldNum)) return;
        if (hurtSeq != null)
        {
            hurtSeq.Restart();
            return;
        }
        if (renders == null) return;
        Sequence sequence = BattleHelper.CreateSequence();
        sequence.AutoKill = false;
        progress = 0f;
        Tweener<float> rise = Tweens.To(() => progress, v => progress = v, Peak, Rise);
        rise.IntId = 2;
        rise.UpdateCallback = PaintProgress;
        Tweener<float> fall = Tweens.To(() => progress, v => progress = v, 0f, Fall);
        fall.IntId = 2;
        fall.UpdateCallback = PaintProgress;
        sequence.Append(rise);
        sequence.Append(fall);
        sequence.AppendCallback(PaintRest);
        sequence.Link = SceneObject;
        hurtSeq = sequence;
    }

    void PaintProgress() => Paint(new Vector4(progress, 0f, 0f, 1f - progress));

    void PaintRest() => Paint(new Vector4(0f, 0f, 0f, 1f));

    void Paint(Vector4 glow)
    {
        MaterialPropertyBlock block = BattleConst.UnitMaterialPropertyBlock;
        int count = renders.Count;
        for (int i = 0; i < count; i++)
        {
            Renderer r = renders[i];
            r.GetPropertyBlock(block);
            block.SetVector(BattleConst.UNIT_GLOW_COLOR_ID, glow);
            r.SetPropertyBlock(block);
        }
    }
}
