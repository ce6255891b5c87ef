/*
 * Sweeps the members of one bound type and reports on standard output, line by line. Run starts
 * the engine and a Lua state, loads hostile.lua, tries to make an instance, then runs one Lua
 * snippet per member in the order of MemberList.Of. The index in each line is a position in that
 * list, which the parent builds too, so it can turn an index into a name and resume from any
 * position.
 */
using System.Reflection;
using Engine.Scripting;

namespace BindingSweep;

/// <summary>
/// One child process: every member of one type from <c>from</c> on, called from Lua with hostile arguments. It
/// writes "M index" before each member, so that the parent can name the member a crash or hang came in, and
/// "D members calls" at the end.
/// </summary>
public static class SweepChild
{
    public static int Run(string typeName, int from)
    {
        var type = MemberList.BoundTypes().FirstOrDefault(t => t.FullName == typeName);
        if (type == null) { Console.Error.WriteLine($"no bound type {typeName}"); return 2; }
        var members = MemberList.Of(type);
        string folder = Directory.GetCurrentDirectory();
        Log.ConsoleOutput = false;
        TQ.TQModule.Register();
        Runtime.Start(new RuntimeOptions
        {
            Clock = new ManualClock(),
            PersistentDataPath = Path.Combine(folder, "persistent"),
            DataPath = Path.Combine(folder, "data"),
        });
        using var lua = new LuaEnvironment();
        lua.RegisterStandardBuiltins();
        using (var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("BindingSweep.hostile.lua"))
        using (var r = new StreamReader(s)) lua.DoString(r.ReadToEnd(), "@hostile.lua");

        // An open generic type has no code run for it, but its members still get their "M" lines
        // and the closing "D" line.
        bool open = type.ContainsGenericParameters;
        lua.DoString($"SweepC = SweepClass('{MemberList.LuaPath(type)}')");
        var maker = open ? null : InstanceMaker.For(type);
        // Without an instance only the constructor and static members are called; instance members
        // fall through to null below.
        bool haveInstance = maker != null
            && (bool)lua.DoString($"SweepObj = SweepInstance(SweepClass('{MemberList.LuaPath(maker.Value.type)}'), {maker.Value.make}) return SweepObj ~= nil")[0];
        var stdout = Console.Out;
        for (int i = from; i < members.Count; i++)
        {
            var m = members[i];
            // Goes out before the call, since nothing can be reported once the call has crashed or
            // hung. The last field is the number of calls made before this member.
            stdout.WriteLine($"M {i} {m.Name} {Calls(lua)}");
            stdout.Flush();
            // The first matching arm wins, so static members are taken before the instance arms.
            // An instance method Foo of arity 2 becomes SweepMethod(SweepObj, 'Foo', 2).
            string code = m switch
            {
                _ when open => null,
                { Kind: SweptKind.Constructor } => $"SweepConstruct(SweepC, {m.Arity})",
                { Kind: SweptKind.Method, IsStatic: true } => $"SweepStatic(SweepC, '{m.Name}', {m.Arity})",
                { Kind: SweptKind.Method } when haveInstance => $"SweepMethod(SweepObj, '{m.Name}', {m.Arity})",
                { Kind: SweptKind.Value, IsStatic: true } => $"SweepValue(SweepC, '{m.Name}', {(m.Writable ? "true" : "false")})",
                { Kind: SweptKind.Value } when haveInstance => $"SweepValue(SweepObj, '{m.Name}', {(m.Writable ? "true" : "false")})",
                _ => null,
            };
            if (code == null) continue;
            string tag = m.Kind == SweptKind.Constructor ? type.Name + ":" : $"{type.Name}.{m.Name}";
            lua.SetGlobal("SweepMember", tag);
            try
            {
                // SweepBare is cleared in the same chunk, so a text returned here belongs to this
                // member and not to an earlier one.
                var bare = lua.DoString($"SweepBare = nil if SweepC then {code} end return SweepBare", "sweep")[0];
                if (bare is string text) stdout.WriteLine($"B {i} {OneLine(text)}");
            }
            catch (Exception e) { stdout.WriteLine($"E {i} {OneLine(e.Message)}"); }
            // The frame after the calls: what they left for the loop runs too.
            try { Runtime.Step(1 / 30.0); lua.Tick(); }
            catch (Exception e) { stdout.WriteLine($"E {i} frame: {OneLine(e.Message)}"); }
        }
        stdout.WriteLine($"D {members.Count} {Calls(lua)}");
        stdout.Flush();
        return 0;
    }

    static long Calls(LuaEnvironment lua) => lua.DoString("return SweepCalls")[0] is long n ? n : 0;

    /// <summary>
    /// The parent reads one record per line, so a line break inside a message would split it.
    /// </summary>
    static string OneLine(string s) => s.Replace('\n', ' ').Replace('\r', ' ');
}
