namespace TQ;

// The tint alpha of an effect's renderers, changed through the shared property block so that the shared
// materials stay as they are.
public partial class BattleManager
{
    // For each renderer of the effect, each shared material with "_tex_color" lends its colour, and the
    // renderer's block gets that colour with the new alpha (the last such material of a renderer wins).
    public void SetEffectAlpha(EffectHelper effectHelper, float alpha)
    {
        if (effectHelper == null) return;
        SetRenderersAlpha(effectHelper.effects, alpha);
    }

    internal void SetRenderersAlpha(Renderer[] effects, float alpha)
    {
        if (effects == null || effects.Length == 0) return;
        MaterialPropertyBlock block = BattleConst.UnitMaterialPropertyBlock;
        for (int i = 0; i < effects.Length; i++)
        {
            Renderer renderer = effects[i];
            if (renderer == null) continue;
            renderer.GetSharedMaterials(effectSharedMaterialList);
            for (int m = 0; m < effectSharedMaterialList.Count; m++)
            {
                Material material = effectSharedMaterialList[m];
                if (material == null || !material.HasProperty(BattleConst.SHADER_PROPERTY_TEX_COLOR)) continue;
                Color color = material.GetColor(BattleConst.UNIT_TEX_COLOR_ID);
                renderer.GetPropertyBlock(block);
                block.SetVector(BattleConst.UNIT_TEX_COLOR_ID, new Vector4(color.R, color.G, color.B, alpha));
                renderer.SetPropertyBlock(block);
            }
        }
    }
}
