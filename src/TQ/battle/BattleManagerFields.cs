namespace TQ;

// The battle fields: which field is current, which fields' HUD shows, what the battle camera draws, the
// layer of each field, and the way from a world point to a point of the HUD.
public partial class BattleManager
{
    public void InitBattle(Camera uiCamera, SceneObject battleCamera, int fieldNum)
    {
        this.uiCamera = uiCamera;
        this.battleCamera = battleCamera == null ? null : battleCamera.GetComponent<Camera>();
        SetCurBattleFieldNum(fieldNum);
    }

    // 3 and 2 show their own field; every other number shows field 1. The flag of field 0 stays.
    public void SetCurBattleFieldNum(int fieldNum)
    {
        CurBattleFieldNum = fieldNum;
        Camera camera = RequireBattleCamera("SetCurBattleFieldNum");
        int field = fieldNum == BattleConst.BATTLE_FIELD_NUM_3 || fieldNum == BattleConst.BATTLE_FIELD_NUM_2
            ? fieldNum
            : BattleConst.BATTLE_FIELD_NUM_1;
        camera.CullingMask = LayerBit(BattleConst.LAYER_DEFAULT) | LayerBit(GetFieldLayerByNum(field));
        ShowLayer[BattleConst.BATTLE_FIELD_NUM_1] = field == BattleConst.BATTLE_FIELD_NUM_1;
        ShowLayer[BattleConst.BATTLE_FIELD_NUM_2] = field == BattleConst.BATTLE_FIELD_NUM_2;
        ShowLayer[BattleConst.BATTLE_FIELD_NUM_3] = field == BattleConst.BATTLE_FIELD_NUM_3;
    }

    public int GetCurBattleFieldNum() => CurBattleFieldNum;

    // The mask grows field by field from the first (a field is drawn only when those before it are), while
    // each flag follows its own argument.
    public void SetBattleFieldNumMask(int fieldNum1, int fieldNum2, int fieldNum3)
    {
        Camera camera = RequireBattleCamera("SetBattleFieldNumMask");
        int mask = LayerBit(BattleConst.LAYER_DEFAULT);
        if (fieldNum1 > 0)
        {
            mask |= LayerBit(BattleConst.LAYER_FILED_1);
            if (fieldNum2 > 0)
            {
                mask |= LayerBit(BattleConst.LAYER_FILED_2);
                if (fieldNum3 > 0) mask |= LayerBit(BattleConst.LAYER_FILED_3);
            }
        }
        camera.CullingMask = mask;
        ShowLayer[BattleConst.BATTLE_FIELD_NUM_1] = fieldNum1 > 0;
        ShowLayer[BattleConst.BATTLE_FIELD_NUM_2] = fieldNum2 > 0;
        ShowLayer[BattleConst.BATTLE_FIELD_NUM_3] = fieldNum3 > 0;
    }

    public bool IsShowLayer(int fieldNum) => ShowLayer.TryGetValue(fieldNum, out bool shown) && shown;

    public int GetFieldLayerByNum(int fieldNum)
    {
        if (fieldNum == BattleConst.BATTLE_FIELD_NUM_3) return BattleConst.LAYER_FILED_3;
        if (fieldNum == BattleConst.BATTLE_FIELD_NUM_2) return BattleConst.LAYER_FILED_2;
        if (fieldNum == BattleConst.BATTLE_FIELD_NUM_1) return BattleConst.LAYER_FILED_1;
        return BattleConst.LAYER_DEFAULT;
    }

    // A world point (world units) as a local point of the number root's rectangle. Without a UI camera the
    // HUD canvas is taken to be drawn over the screen.
    public Vector2 WorldToScreenPoint(Vector3 worldPos)
    {
        Camera camera = RequireBattleCamera("WorldToScreenPoint");
        if (numberRoot == null || numberRoot.RectTransform == null)
            throw new InvalidOperationException(
                "[BattleManager] WorldToScreenPoint needs a number root with a rectangle transform: hand it to SetEffectText");
        Vector3 screen = camera.WorldToScreenPoint(worldPos);
        return Utils.RectTransformScreenPointToLocalPointInRectangle(numberRoot.RectTransform, screen.X, screen.Y, uiCamera);
    }

    Camera RequireBattleCamera(string operation)
    {
        if (battleCamera == null)
            throw new InvalidOperationException("[BattleManager] " + operation +
                                                " needs the battle camera: call InitBattle with an object that has a camera");
        return battleCamera;
    }

    static int LayerBit(int layer) => 1 << (layer & 31);
}
