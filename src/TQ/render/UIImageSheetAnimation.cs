using Engine;

namespace TQ;

public enum StartFrameType { Constant = 0, RandomBetweenTwoConstants = 1 }
public enum AnimationType { WholeSheet = 0, SingleRow = 1 }
public enum TimeType { LifeTime = 0, FPS = 1 }

/// <summary>
/// Steps a UI image through the cells of a texture sheet on a private copy of its material: the frame comes
/// from a curve over a life time or from a frame rate, across the whole sheet or along one (random) row; row 0
/// is the top of the sheet. When it is destroyed the image gets its own material back before the copy goes.
/// </summary>
public class UIImageSheetAnimation : Behaviour
{
    public float lifeTime = 5f;
    public bool loop = true;
    public int sizeX = 1;
    public int sizeY = 1;
    public StartFrameType startFrameMode = StartFrameType.Constant;
    public float startFrameMin;
    public float startFrame;
    public AnimationType animationMode = AnimationType.WholeSheet;
    public bool randomRow = true;
    public int row;
    public TimeType timeMode = TimeType.LifeTime;
    public MinMaxCurve frameOverTime = new(1f, AnimationCurve.Linear(0, 0, 1, 1));
    public float cycles = 1f;
    public float FPS = 30f;

    internal bool initRandomRow;
    internal int cacheRow;
    internal Image mainImg;
    internal bool imgEnable = true;
    internal Material mat;
    internal Material matInstance;
    internal float totalTime;
    internal float totalDis;
    internal int UV_ID;
    internal float cacheUV_X = float.NaN, cacheUV_Y = float.NaN;

    public const string UV_PROPERTY = "_MainTex_ST";

    bool started;

    public override void Start()
    {
        if (sizeX < 1 || sizeY < 1)
        {
            Log.Error("SizeX和SizeY需要不小于0");
            return;
        }
        mainImg = GetComponent<Image>();
        if (mainImg == null) return;
        imgEnable = mainImg.Enabled;
        mat = mainImg.Material;
        matInstance = mat != null ? new Material(mat) : new Material(Shader.Find("TQ/UI/Default"));
        mainImg.Material = matInstance;
        UV_ID = Shader.PropertyToId(UV_PROPERTY);
        totalDis += startFrameMode == StartFrameType.RandomBetweenTwoConstants ? EngineRandom.Range(startFrameMin, startFrame) : startFrame;
        started = true;
    }

    public override void Update()
    {
        if (!started || sizeX < 1 || sizeY < 1 || mainImg == null) return;
        Step(Time.DeltaTime);
    }

    /// <summary>One frame of the animation after <paramref name="deltaTime"/> seconds.</summary>
    internal void Step(float deltaTime)
    {
        int n = sizeX * sizeY;
        if (animationMode == AnimationType.SingleRow)
        {
            if (randomRow && !initRandomRow) { row = EngineRandom.Range(0, sizeY); initRandomRow = true; }
            row = Math.Clamp(row, 0, sizeY - 1);
        }
        // No life time, no steps: the remainders and ratios below would be undefined.
        if (!(lifeTime > 0)) return;
        if (loop)
        {
            if (!imgEnable) { mainImg.Enabled = true; imgEnable = true; }
            if (totalTime >= lifeTime) totalTime %= lifeTime;
        }
        else if (totalTime >= lifeTime && mainImg.Enabled)
        {
            mainImg.Enabled = false;
            totalTime = 0;
            totalDis = 0;
            imgEnable = false;
            return;
        }

        if (timeMode == TimeType.LifeTime)
        {
            float t = totalTime / lifeTime * cycles;
            t -= MathF.Floor(t);
            totalDis = frameOverTime.Mode switch
            {
                MinMaxCurveMode.Constant => Repeat(frameOverTime.ConstantMax, n),
                MinMaxCurveMode.Curve => (frameOverTime.CurveMax?.Evaluate(t) ?? 0f) * n,
                MinMaxCurveMode.TwoConstants => Repeat(EngineRandom.Range(frameOverTime.ConstantMin, frameOverTime.ConstantMax), n),
                _ => EngineRandom.Range(frameOverTime.CurveMin?.Evaluate(t) ?? 0f, frameOverTime.CurveMax?.Evaluate(t) ?? 0f) * n,
            };
        }
        else totalDis = Repeat(FPS * totalTime, n);

        if (animationMode == AnimationType.SingleRow && randomRow)
        {
            int k0 = Mathf.FloorToInt(totalDis);
            if (sizeY - 1 - k0 / sizeX != cacheRow) row = EngineRandom.Range(0, sizeY);
        }
        totalTime += deltaTime;

        int k = Mathf.FloorToInt(totalDis);
        if (loop) k %= n;
        else k = Math.Min(k, n - 1);
        int column = k - sizeX * (k / sizeX);
        int sheetRow = animationMode == AnimationType.WholeSheet ? k / sizeX : row;
        cacheRow = sizeY - 1 - k / sizeX;
        float u = (float)column / sizeX, v = (float)(sizeY - 1 - sheetRow) / sizeY;
        if (u == cacheUV_X && v == cacheUV_Y) return;
        cacheUV_X = u;
        cacheUV_Y = v;
        matInstance?.SetVector(UV_ID, new Vector4(1f / sizeX, 1f / sizeY, u, v));
    }

    static float Repeat(float x, float n) => x % n;   // the floating-point remainder, sign of x

    /// <summary>The defaults of a new component: frames over an ease-in-out curve across the whole sheet.</summary>
    public void Reset()
    {
        var ease = AnimationCurve.EaseInOut(0, 0, 1, 1);
        frameOverTime = new MinMaxCurve(sizeX * sizeY, AnimationCurve.EaseInOut(0, 0, 1, 1), ease) { Mode = MinMaxCurveMode.Curve };
    }

    // The image keeps drawing after this component goes: it gets its own material back first.
    public override void OnDestroy()
    {
        if (matInstance == null) return;
        if (EngineObject.IsAlive(mainImg) && ReferenceEquals(mainImg.Material, matInstance)) mainImg.Material = mat;
        EngineObject.DestroyImmediate(matInstance);
        matInstance = null;
    }
}
