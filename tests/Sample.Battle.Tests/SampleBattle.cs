using ContentPacker;
using Engine;
using Engine.Scripting;
using TQ;

namespace Sample.Battle.Tests;

// The sample content's battle as the game runs it: its scripts from the content folder in the real script
// runtime, its characters, effects and templates from the content packed into real bundles in a temp folder,
// on a 540 x 960 screen, stepped a thirtieth of a second per frame like the CI run.
public sealed class SampleBattle : IDisposable
{
    public const double Frame = 1.0 / 30;

    static readonly string Content = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../content"));

    readonly string dir = Path.Combine(Path.GetTempPath(), "tq-sample-battle-" + Guid.NewGuid().ToString("N"));
    readonly List<AssetBundle> bundles = new();
    public readonly LogCapture Log;
    public readonly LuaEnvironment Env = new();
    public readonly BattleManager Manager;

    // Calls the scripts' update from a behaviour's Update, where the root component calls luaUpdate.
    sealed class ScriptUpdate : Behaviour
    {
        public Action Tick;
        public override void Update() => Tick?.Invoke();
    }

    public SampleBattle(bool autoplay)
    {
        TQ.TQModule.Register();
        Runtime.Start(new RuntimeOptions { Clock = new ManualClock(), PersistentDataPath = dir, DataPath = dir });
        Engine.Core.Log.ConsoleOutput = false;
        Log = Engine.Core.Log.Capture();
        Screen.Width = 540;
        Screen.Height = 960;
        Manager = MonoSingleton<TQMain>.Instance.BattleMgr;

        string packed = Path.Combine(dir, "packed");
        Packer.Pack(new PackOptions { SourceDir = Content, OutputDir = packed, LayoutFile = Path.Combine(Content, "layout.next.json") });
        foreach (string file in Directory.GetFiles(packed, "*.ab", SearchOption.AllDirectories))
            if (AssetBundle.LoadFromFile(file) is { } b) bundles.Add(b);

        Env.RegisterStandardBuiltins();
        Env.AddCustomLoader(name =>
        {
            string file = Path.Combine(Content, "lua", name.Replace('.', '/') + ".lua");
            return File.Exists(file) ? File.ReadAllBytes(file) : null;
        });
        Env.SetGlobal("load_asset", new Func<string, Type, EngineObject>(LoadAsset));
        Env.DoString(
            "battle = require 'battle/sample'\n" +
            "battle.Start({ fixedFrame = 1 / 30, loader = function(path, kind) return load_asset(path, kind) end })\n" +
            (autoplay ? "autoplay = require 'battle/autoplay'\nautoplay.Start(nil)\n" : "") +
            "function tick() battle.Update() if autoplay then autoplay.Update(battle.state) end end", "sample battle");
        new SceneObject("LuaUpdate").AddComponent<ScriptUpdate>().Tick = Env.GetInPath<Action>("tick");
    }

    EngineObject LoadAsset(string path, Type type)
    {
        foreach (AssetBundle b in bundles)
            if (b.LoadAsset(path, type) is { } asset) return asset;
        return null;
    }

    public object Eval(string expression)
    {
        object[] r = Env.DoString("return " + expression, "eval");
        return r.Length > 0 ? r[0] : null;
    }

    public long Stat(string name) => Convert.ToInt64(Eval("battle.stats." + name));

    public string Outcome => Eval("battle.state and battle.state.over") as string;

    public bool EndScreenShown => Eval("battle.state.hud.endScreen ~= nil") is true;

    public List<BattleControlMonster> Monsters
    {
        get
        {
            var list = new List<BattleControlMonster>();
            foreach (BattleControlUnit u in Manager.GetUnitsListBySide(2))
                if (u is BattleControlMonster m) list.Add(m);
            return list;
        }
    }

    // Errors, exceptions and failed asserts of the scripts and the parts they drive. The root's own launch
    // chain runs here without packaged content and managers are made again; those lines are not the battle's.
    public List<string> Faults() => Log.Lines
        .Where(l => l.Type is LogType.Error or LogType.Exception or LogType.Assert)
        .Where(l => !l.Message.Contains("[GameLaunch]") && !l.Message.Contains("only allows TQMain"))
        .Select(l => l.Type + ": " + l.Message).ToList();

    public void Dispose()
    {
        Env.Dispose();
        Log.Dispose();
        foreach (AssetBundle b in bundles) b.Unload(true);
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }
}
