using Engine;

namespace TQ;

/// <summary>
/// A UI graphic that hands the canvas a material for playing a sprite sheet: "Hidden/UI/Emoji" with its
/// animation switched on, the sheet's number of cells and the speed, written once when the material is made.
/// Its own mesh is empty.
/// </summary>
public class UVAnimationGraphic : MaskableGraphic
{
    public const string _defaultShader = "Hidden/UI/Emoji";
    public const string AnimationKeyword = "EMOJI_ANIMATION";
    static readonly int cellAmountId = Shader.PropertyToId("_CellAmount"), speedId = Shader.PropertyToId("_Speed");

    Material _defaultMater;
    Sprite _mainSprite;
    int _cellAmount = 1;
    float _speed;

    public Sprite MainSprite
    {
        get => _mainSprite;
        set
        {
            _mainSprite = value;
            SetAllDirty();
        }
    }

    /// <summary>Reaches the material only if set before it is made.</summary>
    public int CellAmount { get => _cellAmount; set => _cellAmount = value; }
    public float Speed { get => _speed; set => _speed = value; }

    public override Texture MainTexture => _mainSprite != null && _mainSprite.Texture != null ? _mainSprite.Texture : base.MainTexture;

    /// <summary>The animation material, made on first read and kept (the default UI material while its shader is missing).</summary>
    public override Material Material
    {
        get
        {
            if (_defaultMater != null) return _defaultMater;
            var m = UIEffectMaterials.Make(_defaultShader);
            if (m is null) return base.Material;
            m.EnableKeyword(AnimationKeyword);
            m.SetFloat(cellAmountId, _cellAmount);
            m.SetFloat(speedId, _speed);
            return _defaultMater = m;
        }
        set => base.Material = value;
    }

    public Texture mainTexture => MainTexture;
    public Material material => Material;

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
