/*
 * Pairs a language name with its bundle entries, appended without a check for duplicates.
 */
namespace TQ;

/// <summary>The bundles of one language.</summary>
[Serializable]
public class LanguageConfig
{
    public string languageName;
    public List<AssetBundleConfig> configs = new();

    public void AddAssetBundleConfig(AssetBundleConfig config) => configs.Add(config);
}
