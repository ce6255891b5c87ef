using Engine.Desktop.Rendering;

namespace Gallery;

/// <summary>
/// A long run in one process: opens the given pages in turn, a fixed number of frames each, for a number of
/// cycles, and after every cycle writes what the process holds. It passes when the last cycle holds no more than
/// the second plus a small allowance: whatever a page takes and does not give back shows up as growth.
/// </summary>
internal sealed class Soak : Behaviour
{
    public PageRunner Runner;
    public int[] Pages;
    public int Cycles;
    public int FramesPerPage;

    /// <summary>Null until the run ends; then whether it held flat.</summary>
    public static bool? Flat { get; private set; }

    internal readonly record struct Figures(long ManagedKb, double LuaKb, int Held, int Meshes, int Textures, int Targets, int Outstanding)
    {
        public override string ToString() =>
            $"managed {ManagedKb} KB, Lua {LuaKb:F0} KB, held {Held}, GPU meshes {Meshes}, textures {Textures}, render targets {Targets}, temporaries out {Outstanding}";

        public string GrowthOver(Figures b)
        {
            var grew = new List<string>();
            if (ManagedKb > b.ManagedKb + 4096) grew.Add("managed heap");
            if (LuaKb > b.LuaKb + 64) grew.Add("Lua heap");
            if (Held > b.Held + 100) grew.Add("held objects");
            if (Meshes > b.Meshes + 4) grew.Add("meshes");
            if (Textures > b.Textures + 4) grew.Add("textures");
            if (Targets > b.Targets + 2) grew.Add("render targets");
            if (Outstanding > b.Outstanding) grew.Add("temporaries");
            return string.Join(", ", grew);
        }
    }

    readonly List<Figures> cycles = new();
    int frame, page, cycle;   // the first page is open when the run starts

    public override void Update()
    {
        if (Flat.HasValue || ++frame < FramesPerPage) return;
        frame = 0;
        if (++page < Pages.Length) { Runner.OpenPage(Pages[page]); return; }
        page = 0;
        cycles.Add(Measure());
        Console.WriteLine($"soak cycle {++cycle}: {cycles[^1]}");
        if (cycle < Cycles) { Runner.OpenPage(Pages[0]); return; }

        string grew = cycles.Count >= 2 ? cycles[^1].GrowthOver(cycles[1]) : "";
        Flat = grew.Length == 0;
        Console.WriteLine(Flat.Value ? $"soak: flat over {Cycles} cycles" : $"soak: grew ({grew}) from {cycles[1]} to {cycles[^1]}");
        Runtime.RequestQuit();
    }

    // Taken on the last page of a cycle at the same frame of it every time, so cycles compare like with like.
    Figures Measure()
    {
        var lua = Runner.Script;
        double luaKb = 0;
        int held = 0;
        if (lua != null)
        {
            lua.DoString("collectgarbage('collect')", "soak");
            Resources.UnloadUnusedAssets();
            lua.Tick();
            luaKb = Convert.ToDouble(lua.DoString("collectgarbage('collect') return collectgarbage('count')", "soak")[0]);
            held = lua.HeldObjectCount;
        }
        Resources.UnloadUnusedAssets();
        var gl = RenderPipeline.Backend as GlRenderBackend;
        gl?.Sweep();
        return new Figures(GC.GetTotalMemory(true) / 1024, luaKb, held, gl?.LiveMeshCount ?? GpuObjects.MeshCount,
            gl?.LiveTextureCount ?? GpuObjects.TextureCount, gl?.LiveRenderTargetCount ?? GpuObjects.RenderTextureCount,
            RenderTexture.OutstandingTemporaryCount);
    }
}
