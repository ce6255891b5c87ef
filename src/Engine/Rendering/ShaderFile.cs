/*
 * Turns the text of a shader file into a Shader by going through its lines once, from top to
 * bottom. Parse keeps its position in locals: the section whose body is being gathered and the
 * pass that is open, which EndBody and EndPass close when a new section starts or the text ends.
 * Header settings go to the small Parse helpers, while state lines inside a pass go to
 * PassBuilder.SetState, which remembers them until Build joins them with the shared and pass
 * sources. Faults end the parse with a FormatException, so a half-read shader is not returned.
 * Calls share no changing state, since the one static table is only read.
 */
using System.Globalization;

namespace Engine.Rendering;

/// <summary>
/// Reads the engine's shader files. A file is a header of <c>key value</c> lines — <c>name</c>, <c>queue</c>
/// (a number or Background, Geometry, AlphaTest, Transparent, Overlay, with an optional +n/-n),
/// <c>batching on|off</c> and one <c>property NAME float|range|color|vector|texture DEFAULT</c> per property — then
/// an optional <c>[shared]</c> GLSL body and numbered <c>[pass NAME]</c> sections. A pass holds state lines
/// (<c>blend</c>, <c>blendop</c>, <c>ztest</c>, <c>zwrite</c>, <c>cull</c>, <c>colormask</c>, <c>stencil</c>), each value
/// fixed or a material float written <c>[_Name]</c>, then <c>[vertex]</c> and <c>[fragment]</c> GLSL 330 bodies.
/// Lines starting with <c>//</c> outside bodies are comments. The backend puts the version line, the vertex
/// inputs and the engine's uniforms before every body.
/// </summary>
public static class ShaderFile
{
    /// <summary>Parses a shader file; a fault in it is a <see cref="FormatException"/> naming the line.</summary>
    public static Shader Parse(string text, string origin = "shader")
    {
        if (text == null) throw new FormatException($"{origin}: no text");
        // Bodies then carry plain \n line ends, and index i always stands for line i + 1 of the
        // file, which both Fault and the #line directives rely on.
        var lines = text.Replace("\r\n", "\n").Split('\n');
        string name = null;
        int queue = Shader.GeometryQueue;
        bool batching = false;
        var properties = new List<ShaderPropertyDefinition>();
        var passes = new List<ShaderPass>();
        string shared = "";

        // The open pass, or null while the header or the shared body is read; this decides whether
        // a settings line is a header setting or a pass state.
        PassBuilder pass = null;
        string section = null;          // "shared", "vertex", "fragment" while reading a body
        var body = new System.Text.StringBuilder();
        int bodyStart = 0;

        // Files the gathered text under the section that was open, then leaves body mode. Without
        // an open section it does nothing, so callers need not check first.
        void EndBody()
        {
            if (section == null) return;
            // Keep line numbers of GLSL errors meaningful: the body starts with a #line of its place in the file.
            string code = $"#line {bodyStart + 1}\n" + body.ToString();
            if (section == "shared") shared = code;
            else if (section == "vertex") pass.Vertex = code;
            else pass.Fragment = code;
            // The one builder serves each body in turn; left uncleared, the vertex source would
            // turn up again inside the fragment source.
            body.Clear();
            section = null;
        }

        // Closes the open body first, because the pass's last body is stored only then and the
        // check below needs it. With no pass open, as at the first [pass], it only ends a [shared]
        // body.
        void EndPass()
        {
            EndBody();
            if (pass == null) return;
            // Null means the section never appeared. A section that is present but empty gets
            // through, as its source still holds the #line directive.
            if (pass.Vertex == null || pass.Fragment == null)
                throw new FormatException($"{origin}: pass '{pass.Name}' needs a [vertex] and a [fragment] body");
            passes.Add(pass.Build(shared));
            pass = null;
        }

        for (int i = 0; i < lines.Length; i++)
        {
            var raw = lines[i];
            var line = raw.Trim();
            if (line.StartsWith('[') && line.EndsWith(']'))
            {
                var head = line[1..^1].Trim();
                var word = head.Split((char[])null, 2, StringSplitOptions.RemoveEmptyEntries);
                var key = word.Length > 0 ? word[0].ToLowerInvariant() : "";
                switch (key)
                {
                    case "shared":
                        // Build copies the shared source into a pass when that pass ends, so a
                        // later [shared] could not reach passes already built.
                        if (pass != null || passes.Count > 0) throw Fault(origin, i, "[shared] comes before the first pass");
                        EndBody();
                        section = "shared";
                        bodyStart = i + 1;
                        continue;
                    case "pass":
                        EndPass();
                        // EndPass has already added the previous pass, so an unnamed pass is named
                        // by its own index: "0" for the first, "1" for the second. The split into
                        // at most two words lets a pass name contain spaces.
                        pass = new PassBuilder { Name = word.Length > 1 ? word[1] : passes.Count.ToString(CultureInfo.InvariantCulture) };
                        continue;
                    case "vertex":
                    case "fragment":
                        if (pass == null) throw Fault(origin, i, $"[{key}] outside a pass");
                        // EndBody has to run before section and bodyStart change, since it files
                        // the old body by their old values.
                        EndBody();
                        section = key;
                        bodyStart = i + 1;
                        continue;
                }
            }
            // Reached also by bracketed lines with an unknown key, which stay in the body as GLSL.
            // A body ends only at a known header, so header settings must stand before [shared],
            // and a pass's state lines before its first body. The raw line is kept, blank and
            // comment lines included, so that the #line count stays right.
            if (section != null)
            {
                body.Append(raw).Append('\n');
                continue;
            }
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal)) continue;
            var parts = line.Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
            var k = parts[0].ToLowerInvariant();
            if (pass != null)
            {
                pass.SetState(k, parts, origin, i);
                continue;
            }
            switch (k)
            {
                // Takes the rest of the line rather than the second word, so a name may contain
                // spaces.
                case "name": name = line[parts[0].Length..].Trim(); break;
                case "queue": queue = ParseQueue(parts, origin, i); break;
                case "batching": batching = ParseSwitch(parts, origin, i); break;
                case "property": properties.Add(ParseProperty(parts, origin, i)); break;
                default: throw Fault(origin, i, $"unknown setting '{parts[0]}'");
            }
        }
        // No header follows the last pass, so it is closed here; without this call it would be
        // lost.
        EndPass();
        if (string.IsNullOrEmpty(name)) throw new FormatException($"{origin}: the shader has no name");
        if (passes.Count == 0) throw new FormatException($"{origin}: the shader has no pass");
        return new Shader(name, passes, properties, queue) { EnableBatching = batching };
    }

    /// <summary>
    /// Takes the zero-based line index and reports it counted from 1, as "origin:12: message" for
    /// index 11. It returns the exception instead of throwing it, so that callers can use it in
    /// throw expressions.
    /// </summary>
    static FormatException Fault(string origin, int line, string message) => new($"{origin}:{line + 1}: {message}");

    static int ParseQueue(string[] p, string origin, int line)
    {
        if (p.Length < 2) throw Fault(origin, line, "queue needs a value");
        var v = p[1];
        // The search starts at the second character, so a leading sign stays part of a plain
        // number. "Transparent+100" splits into "Transparent" and "+100" and gives 3000 + 100 =
        // 3100; "-5" has no offset and gives -5. Only the second word is read, so the offset must
        // be joined to the name.
        int sign = v.IndexOfAny(new[] { '+', '-' }, 1);
        string baseName = sign > 0 ? v[..sign] : v;
        int offset = sign > 0 && int.TryParse(v[sign..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var o) ? o : 0;
        int b = baseName.ToLowerInvariant() switch
        {
            "background" => 1000,
            "geometry" => Shader.GeometryQueue,
            "alphatest" => 2450,
            "transparent" => Shader.TransparentQueue,
            "overlay" => 4000,
            _ => int.TryParse(baseName, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : throw Fault(origin, line, $"unknown queue '{v}'"),
        };
        return b + offset;
    }

    static bool ParseSwitch(string[] p, string origin, int line)
    {
        if (p.Length < 2) throw Fault(origin, line, $"{p[0]} needs on or off");
        return p[1].ToLowerInvariant() switch
        {
            "on" or "true" or "1" => true,
            "off" or "false" or "0" => false,
            _ => throw Fault(origin, line, $"{p[0]} takes on or off, not '{p[1]}'"),
        };
    }

    /// <summary>
    /// The invariant culture makes 0.5 read the same on a machine whose locale writes a decimal
    /// comma.
    /// </summary>
    static float Number(string s, string origin, int line) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : throw Fault(origin, line, $"'{s}' is not a number");

    /// <summary>
    /// The words are property, name, kind and then the default, which therefore starts at index 3.
    /// </summary>
    static ShaderPropertyDefinition ParseProperty(string[] p, string origin, int line)
    {
        if (p.Length < 3) throw Fault(origin, line, "property needs a name and a kind");
        string n = p[1], kind = p[2].ToLowerInvariant();
        // Overwrites the fallback from the left with up to count numbers and leaves the rest
        // alone: "color 1 0 0" gives (1, 0, 0, 1), as colours fall back to ones, while "vector 2"
        // gives (2, 0, 0, 0).
        Vector4 Vec(int count, Vector4 fallback)
        {
            var v = fallback;
            for (int j = 0; j < count && 3 + j < p.Length; j++)
            {
                float f = Number(p[3 + j], origin, line);
                if (j == 0) v.X = f; else if (j == 1) v.Y = f; else if (j == 2) v.Z = f; else v.W = f;
            }
            return v;
        }
        return kind switch
        {
            "float" or "range" or "int" => new ShaderPropertyDefinition { Name = n, Kind = ShaderValueKind.Float, DefaultVector = Vec(1, Vector4.Zero) },
            "color" => new ShaderPropertyDefinition { Name = n, Kind = ShaderValueKind.Vector, DefaultVector = Vec(4, Vector4.One) },
            "vector" => new ShaderPropertyDefinition { Name = n, Kind = ShaderValueKind.Vector, DefaultVector = Vec(4, Vector4.Zero) },
            "texture" => new ShaderPropertyDefinition
            {
                Name = n,
                Kind = ShaderValueKind.Texture,
                DefaultTexture = p.Length > 3 ? p[3].ToLowerInvariant() switch
                {
                    "white" or "black" or "grey" or "gray" or "bump" => p[3].ToLowerInvariant(),
                    _ => throw Fault(origin, line, $"unknown default texture '{p[3]}'"),
                } : "white",
            },
            "matrix" => new ShaderPropertyDefinition { Name = n, Kind = ShaderValueKind.Matrix },
            _ => throw Fault(origin, line, $"unknown property kind '{p[2]}'"),
        };
    }

    /// <summary>
    /// Collects one pass while its lines are read. The field initialisers are the state of a pass
    /// that sets nothing: no blending, a less-or-equal depth test, depth writes on, back faces
    /// culled and all colour channels written.
    /// </summary>
    sealed class PassBuilder
    {
        public string Name;
        public string Vertex, Fragment;
        bool blendOn;
        RenderStateValue src = (int)BlendFactor.One, dst = (int)BlendFactor.Zero, srcA = (int)BlendFactor.One, dstA = (int)BlendFactor.Zero;
        BlendOp op = BlendOp.Add;
        RenderStateValue ztest = (int)CompareFunction.LessEqual, zwrite = 1, cull = (int)CullMode.Back, colorMask = (int)ColorWriteMask.All;
        StencilState stencil;

        /// <summary>
        /// Both sources start with the shared text. Each part brings its own #line, so errors in
        /// either point at their own place in the file.
        /// </summary>
        public ShaderPass Build(string shared) => new()
        {
            Name = Name,
            VertexSource = shared + Vertex,
            FragmentSource = shared + Fragment,
            State = new RenderState
            {
                BlendEnabled = blendOn,
                SrcColor = src,
                DstColor = dst,
                SrcAlpha = srcA,
                DstAlpha = dstA,
                BlendOp = op,
                DepthTest = ztest,
                DepthWrite = zwrite,
                Cull = cull,
                ColorMask = colorMask,
                Stencil = stencil,
            },
        };

        /// <summary>
        /// The key arrives in lower case, and p still holds it at index 0, so values start at index
        /// 1. A repeated setting replaces the earlier one.
        /// </summary>
        public void SetState(string key, string[] p, string origin, int line)
        {
            if (p.Length < 2) throw Fault(origin, line, $"{key} needs a value");
            switch (key)
            {
                case "blend":
                    if (p[1].Equals("off", StringComparison.OrdinalIgnoreCase)) { blendOn = false; return; }
                    if (p.Length != 3 && p.Length != 5) throw Fault(origin, line, "blend takes off, two factors, or four (colour then alpha)");
                    blendOn = true;
                    src = Value<BlendFactor>(p[1], origin, line);
                    dst = Value<BlendFactor>(p[2], origin, line);
                    // With two factors the alpha channel takes the colour factors, so "blend One
                    // Zero" means the same as "blend One Zero One Zero".
                    srcA = p.Length == 5 ? Value<BlendFactor>(p[3], origin, line) : src;
                    dstA = p.Length == 5 ? Value<BlendFactor>(p[4], origin, line) : dst;
                    return;
                case "blendop": op = (BlendOp)Value<BlendOp>(p[1], origin, line).Constant; return;
                case "ztest": ztest = Value<CompareFunction>(p[1], origin, line); return;
                case "zwrite": zwrite = OnOff(p[1], origin, line); return;
                case "cull": cull = Value<CullMode>(p[1], origin, line); return;
                case "colormask": colorMask = Mask(p[1], origin, line); return;
                case "stencil": stencil = Stencil(p, origin, line); return;
                default: throw Fault(origin, line, $"unknown pass setting '{p[0]}'");
            }
        }

        static RenderStateValue OnOff(string v, string origin, int line)
        {
            if (IsProperty(v, out var prop)) return RenderStateValue.FromProperty(prop, 1);
            return v.ToLowerInvariant() switch { "on" => 1, "off" => 0, _ => throw Fault(origin, line, $"'{v}' is not on or off") };
        }

        static RenderStateValue Mask(string v, string origin, int line)
        {
            if (IsProperty(v, out var prop)) return RenderStateValue.FromProperty(prop, (int)ColorWriteMask.All);
            if (v == "0") return 0;
            int m = 0;
            // Letters may come in either case and in any order, and a repeated one changes nothing
            // because the bits are ORed: "rgb" gives Red, Green and Blue without Alpha.
            foreach (char c in v.ToUpperInvariant())
                m |= c switch
                {
                    'R' => (int)ColorWriteMask.Red,
                    'G' => (int)ColorWriteMask.Green,
                    'B' => (int)ColorWriteMask.Blue,
                    'A' => (int)ColorWriteMask.Alpha,
                    _ => throw Fault(origin, line, $"colormask '{v}' is not 0 or letters of RGBA"),
                };
            return m;
        }

        static StencilState Stencil(string[] p, string origin, int line)
        {
            // Settings left out keep these values. The result replaces the whole stencil state, so
            // a second stencil line does not add to the first.
            RenderStateValue reference = 0, read = 255, write = 255, comp = (int)CompareFunction.Always,
                pass = (int)StencilOp.Keep, fail = (int)StencilOp.Keep, zfail = (int)StencilOp.Keep;
            // The keyword itself is not part of a pair: "stencil ref 1 comp Always" has 5 words,
            // which leaves 4, or two pairs.
            if ((p.Length - 1) % 2 != 0) throw Fault(origin, line, "stencil takes pairs of a setting and a value");
            for (int j = 1; j + 1 < p.Length; j += 2)
            {
                var v = p[j + 1];
                switch (p[j].ToLowerInvariant())
                {
                    case "ref": reference = Int(v, 0, origin, line); break;
                    case "readmask": read = Int(v, 255, origin, line); break;
                    case "writemask": write = Int(v, 255, origin, line); break;
                    case "comp": comp = Value<CompareFunction>(v, origin, line); break;
                    case "pass": pass = Value<StencilOp>(v, origin, line); break;
                    case "fail": fail = Value<StencilOp>(v, origin, line); break;
                    case "zfail": zfail = Value<StencilOp>(v, origin, line); break;
                    default: throw Fault(origin, line, $"unknown stencil setting '{p[j]}'");
                }
            }
            return new StencilState { Reference = reference, ReadMask = read, WriteMask = write, Compare = comp, Pass = pass, Fail = fail, DepthFail = zfail };
        }

        static RenderStateValue Int(string v, int fallback, string origin, int line)
        {
            if (IsProperty(v, out var prop)) return RenderStateValue.FromProperty(prop, fallback);
            return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw Fault(origin, line, $"'{v}' is not a whole number");
        }

        /// <summary>
        /// "[_Cull]" yields "_Cull". An empty "[]" is no property, and name is then null. Callers
        /// test this first, before they read the text as a fixed value.
        /// </summary>
        static bool IsProperty(string v, out string name)
        {
            name = v.Length > 2 && v[0] == '[' && v[^1] == ']' ? v[1..^1] : null;
            return name != null;
        }

        /// <summary>
        /// Short spellings that Value tries after the enum's own names. One table serves the
        /// different enums, and case does not matter.
        /// </summary>
        static readonly Dictionary<string, int> aliases = new(StringComparer.OrdinalIgnoreCase)
        {
            ["LEqual"] = (int)CompareFunction.LessEqual,
            ["GEqual"] = (int)CompareFunction.GreaterEqual,
            ["Off"] = 0,
            ["IncrSat"] = (int)StencilOp.IncrementSaturate,
            ["DecrSat"] = (int)StencilOp.DecrementSaturate,
            ["IncrWrap"] = (int)StencilOp.IncrementWrap,
            ["DecrWrap"] = (int)StencilOp.DecrementWrap,
        };

        /// <summary>
        /// Tries a material property, the enum's own names, the aliases and last a number, and
        /// faults when none fits.
        /// </summary>
        static RenderStateValue Value<T>(string v, string origin, int line) where T : struct, Enum
        {
            if (IsProperty(v, out var prop)) return RenderStateValue.FromProperty(prop, DefaultOf<T>());
            // Enum.TryParse also accepts digits, even for a number the enum does not define. The
            // int check turns those away here, so that "99" has to pass IsDefined below.
            if (Enum.TryParse<T>(v, true, out var e) && !int.TryParse(v, out _)) return Convert.ToInt32(e, CultureInfo.InvariantCulture);
            // For CullMode an alias counts only if it stands for 0, as Off does; the others belong
            // to comparisons and stencil operations.
            if (aliases.TryGetValue(v, out int a) && (typeof(T) != typeof(CullMode) || a == 0)) return a;
            // Enum.IsDefined throws if the number's type differs from the enum's underlying type,
            // so T must be an enum based on int.
            if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && Enum.IsDefined(typeof(T), n)) return n;
            throw Fault(origin, line, $"'{v}' is not a {typeof(T).Name}");
        }

        /// <summary>
        /// The fallback handed over with a property name when a setting of type T reads a material
        /// float; enums not listed here use 0.
        /// </summary>
        static int DefaultOf<T>() =>
            typeof(T) == typeof(CompareFunction) ? (int)CompareFunction.LessEqual
            : typeof(T) == typeof(CullMode) ? (int)CullMode.Back
            : typeof(T) == typeof(BlendFactor) ? (int)BlendFactor.One
            : 0;
    }
}
