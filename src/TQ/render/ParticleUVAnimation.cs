using Engine;

namespace TQ;

/// <summary>
/// Steps a particle renderer through the cells of its system's texture sheet by writing "_MainTex_ST" into the
/// renderer's property block, one cell at a time at the sheet's frame rate. Content that uses it leaves the
/// sheet module's own frame animation off, so the mesh's uvs span the whole texture and the block picks the cell.
/// </summary>
public class ParticleUVAnimation : Behaviour
{
    public ParticleSystem particle;
    public ParticleSystemRenderer particleRender;
    public MaterialPropertyBlock materialProperty;
    public Action animFunc;
    public Vector4 texST;
    public bool running;
    public float fps;
    public float fpsStep;
    public bool init;
    public int frameCount;
    public int frameIndex;
    public int tilesX;
    public float wStart;
    double nextStep;
    public float lastTime { get => (float)nextStep; set => nextStep = value; }

    static readonly int MainTexST = Shader.PropertyToId("_MainTex_ST");

    public override void OnCreate() => Init();

    public void Play() => running = true;

    public void Init()
    {
        if (particle == null) particle = GetComponent<ParticleSystem>();
        particleRender = GetComponent<ParticleSystemRenderer>();
        materialProperty = new MaterialPropertyBlock();
        particleRender?.GetPropertyBlock(materialProperty);
        if (particle == null) return;

        var sheet = particle.TextureSheetAnimation;
        animFunc = sheet.Animation == ParticleSystemAnimationType.SingleRow ? SingleRowUpdate : WholeSheetUpdate;
        fps = sheet.FPS;
        fpsStep = 1f / fps;
        int tx = sheet.NumTilesX, ty = sheet.NumTilesY;
        frameCount = tx * ty;
        frameIndex = 0;
        tilesX = tx;

        texST = new Vector4(1f / tx, 1f / ty, 0, 1f - 1f / ty);
        wStart = 1f - 1f / ty;
        materialProperty.SetVector(MainTexST, texST);
        particleRender?.SetPropertyBlock(materialProperty);
        init = true;
        lastTime = 0;
    }

    public override void Update()
    {
        if (!running) return;
        if (!init) Init();
        animFunc?.Invoke();
    }

    // At most one cell per frame, on a fixed cadence of 1/fps from the first step; a rate of 0 or less never steps.
    void WholeSheetUpdate()
    {
        double now = Time.GameTimeAsDouble;
        if (now > nextStep && frameCount > 0 && tilesX > 0 && fpsStep > 0 && float.IsFinite(fpsStep))
        {
            double start = nextStep == 0 ? now : nextStep;
            frameIndex++;
            if (frameIndex >= frameCount) frameIndex = 0;
            nextStep = start + fpsStep;
            int column = frameIndex % tilesX, row = frameIndex / tilesX;
            texST.Z = texST.X * column;
            texST.W = wStart - texST.Y * row;
        }
        materialProperty.SetVector(MainTexST, texST);
        particleRender?.SetPropertyBlock(materialProperty);
    }

    // A system set to single-row sheets keeps its first cell.
    void SingleRowUpdate() { }
}
