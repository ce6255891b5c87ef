namespace Engine.Core;

/// <summary>What a run of the engine starts from; every member is optional.</summary>
public sealed class RuntimeOptions
{
    public IClock Clock { get; set; }
    /// <summary>Seconds the game, unscaled and fixed clocks start from (0 by default), to try long uptimes at once.</summary>
    public double ClockStart { get; set; }
    public string PersistentDataPath { get; set; }
    public string PackagedContentPath { get; set; }
    public string DataPath { get; set; }
    public string Identifier { get; set; }
    public string Platform { get; set; }
    public int ScreenWidth { get; set; } = 720;
    public int ScreenHeight { get; set; } = 1280;
    public Dictionary<string, string> Config { get; set; }
    /// <summary>Command-line words; "--set key=value" pairs override the config file.</summary>
    public string[] Arguments { get; set; }
}
