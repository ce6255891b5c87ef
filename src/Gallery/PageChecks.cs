using Engine.Scripting;

namespace Gallery;

/// <summary>
/// A page's checks of its own claims. A page may list <c>Checks = { { frame = N, name = "...", run = function(shot)
/// return ok, detail end }, ... }</c>: at the end of frame N the finished frame is read back (row 0 the bottom) and
/// given to each check of that frame, which measures it with <see cref="ShotMeasure"/> (or looks at the page's
/// objects). Each check logs "[check] page: name: pass", or an error "[check] page: name failed: detail"; a check
/// that raises fails with its message.
/// </summary>
internal sealed class PageChecks
{
    const string Script = @"
function GalleryCheckFrames()
  local frames = {}
  for _, c in ipairs(GalleryPage.Checks or {}) do frames[#frames + 1] = tostring(c.frame) end
  return table.concat(frames, ',')
end
function GalleryCheck(frame, shot)
  local lines = {}
  for _, c in ipairs(GalleryPage.Checks or {}) do
    if c.frame == frame then
      local r = table.pack(pcall(c.run, shot))
      local ok, detail = r[2], r[3]
      if not r[1] then ok, detail = false, r[2] end
      lines[#lines + 1] = (ok and 'pass' or 'fail') .. '\t' .. tostring(c.name or '?') .. '\t' .. tostring(detail or '')
    end
  end
  return table.concat(lines, '\n')
end
";

    readonly string page;
    readonly HashSet<int> frames = new();
    readonly Func<int, Texture2D, string> check;

    PageChecks(string page, LuaEnvironment lua, IEnumerable<int> at)
    {
        this.page = page;
        frames.UnionWith(at);
        check = lua.GetGlobal<Func<int, Texture2D, string>>("GalleryCheck");
    }

    /// <summary>The checks of the page loaded in <paramref name="lua"/>; none when it lists none.</summary>
    public static PageChecks Load(LuaEnvironment lua, string page)
    {
        lua.DoString(Script, "gallery checks");
        var listed = lua.GetGlobal<Func<string>>("GalleryCheckFrames")?.Invoke() ?? "";
        var at = listed.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(f => int.TryParse(f, out int n) ? n : -1).ToList();
        if (at.Count == 0) return null;
        if (at.Contains(-1)) Log.Error($"[check] {page}: a check names no whole frame");
        Log.Info($"[check] {page}: {at.Count} checks at frames {string.Join(", ", at.Where(n => n > 0).Distinct())}");
        return new PageChecks(page, lua, at);
    }

    /// <summary>Called once per page frame, after the page's update: the frame's checks run at its end.</summary>
    public void Frame(int frame)
    {
        if (!frames.Contains(frame)) return;
        EndOfFrameTasks.Add(() => Run(frame));
    }

    void Run(int frame)
    {
        var shot = ScreenCapture.CaptureScreenshotAsTexture();
        try
        {
            string lines;
            try { lines = check?.Invoke(frame, shot) ?? ""; }
            catch (Exception e) { lines = "fail\tthe checks\t" + e.Message; }
            foreach (var line in lines.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = line.Split('\t');
                string name = parts.Length > 1 ? parts[1] : "?", detail = parts.Length > 2 ? parts[2] : "";
                if (parts[0] == "pass") Log.Info($"[check] {page}: {name}: pass{(detail.Length > 0 ? " (" + detail + ")" : "")}");
                else Log.Error($"[check] {page}: {name} failed: {detail}");
            }
        }
        finally { EngineObject.Destroy(shot); }
    }
}
