/*
 * Checks the tables and settings that depend on the application identifier: edition flags,
 * language lists, login addresses and key arrays, along with scroll cell names and the printing of
 * combined URLs. Run starts the runtime with an identifier and optional settings, and the static
 * getters of TQPlatform and GameConst are read after it. Some of the values are static and outlive
 * a test, so the tests set them up first or put them back.
 */
using Engine;
using TQ;
using Xunit;

namespace TQ.Core.Tests;

public class EditionTableTests : IDisposable
{
    /// <summary>
    /// One temporary folder per test case, removed with its content in Dispose.
    /// </summary>
    readonly string dataDir = Directory.CreateTempSubdirectory("tq-edition-").FullName;

    public void Dispose() => Directory.Delete(dataDir, true);

    /// <summary>
    /// May be called more than once in a test; the later call replaces the identifier and settings.
    /// Without a config the defaults apply.
    /// </summary>
    void Run(string identifier, Dictionary<string, string> config = null)
    {
        TQ.TQModule.Register();
        Runtime.Start(new RuntimeOptions { Identifier = identifier, PersistentDataPath = dataDir, Config = config });
    }

    // published, RU, RU adverts, languages
    [Theory]
    [InlineData("com.vemo.r37.dev", false, false, false, "en,cn,zh,th,ru,id,vi")]
    [InlineData("com.vemo.r37.dev.android", false, false, false, "en,cn,zh,th,ru,id,vi")]
    [InlineData("com.vemo.r37.dev.ios", false, false, false, "en,cn")]
    [InlineData("com.vemo.r37.release.android", false, false, false, "en")]
    [InlineData("com.vemo.r37.release.ios", false, false, false, "en")]
    [InlineData("com.meadow.wz.game", true, false, false, "en,cn,zh,th,ru,id,vi")]
    [InlineData("com.meadow.wz.game.global", true, false, false, "en,cn,zh,th,ru,id,vi")]
    [InlineData("com.meadow.wz.game.ru", true, true, false, "en,cn,zh,th,ru,id,vi")]
    [InlineData("com.meadow.wz.game.rustore", true, true, false, "en,cn,zh,th,ru,id,vi")]
    [InlineData("com.meadow.wz.game.ru.hw", true, true, true, "en,cn,zh,th,ru,id,vi")]
    [InlineData("com.vemo.r37.ios", false, false, false, "en")]
    [InlineData("com.example.desktop", false, false, false, null)]
    [InlineData("COM.MEADOW.WZ.GAME.RU", false, false, false, null)]
    public void Edition_flags_and_languages_follow_the_identifier(string id, bool published, bool ru, bool ruAd, string languages)
    {
        // The identifier is matched as a whole and with its case: the .dev.ios row gets two
        // languages where .dev gets seven, and the upper-case row matches nothing, so its flags
        // are false and it has no list.
        Run(id);

        Assert.Equal(id, TQPlatform.Identifier);
        Assert.Equal(published, TQPlatform.IsPublishChannel());
        Assert.Equal(ru, TQPlatform.IsRuPackage());
        Assert.Equal(ru, TQPlatform.IsSupportRuStoreReview());
        Assert.Equal(ru, TQPlatform.IsSupportVK());
        // The services come in opposite pairs: where the RU flag turns VK and the store review on,
        // it turns FB, GDPR and FBAD off.
        Assert.Equal(!ru, TQPlatform.IsSupportFB());
        Assert.Equal(!ru, TQPlatform.IsSupportGDPR());
        Assert.Equal(!ru, TQPlatform.IsSupportFBAD());
        Assert.Equal(ruAd, TQPlatform.IsSupportRuAd());
        Assert.Equal(ru ? TQPlatform.LoginCenterURLRU : TQPlatform.LoginCenterURL, TQPlatform.GetLoginCenterURL());

        var info = TQPlatform.GetCurrentLanguageInfo();
        // An identifier without a row gives null and not an empty list, so callers have to check
        // for it.
        if (languages == null) Assert.Null(info);
        else
        {
            Assert.Equal(languages, string.Join(",", info.Languages));
            Assert.Equal("en", info.GetFallbackLanguage());
            Assert.Same(info, TQPlatform.GetLanguageInfo(id));
        }
    }

    [Fact]
    public void Identifier_is_read_again_for_a_new_run()
    {
        // The first run fills whatever could be cached, so the second would fail if the identifier
        // or a flag were kept from it.
        Run(TQPlatform.ANDROID_GP_PACKAGE_NAME_RU_HW);
        Assert.True(TQPlatform.IsSupportRuAd());

        Run("com.vemo.r37.dev.ios");
        Assert.Equal("com.vemo.r37.dev.ios", TQPlatform.Identifier);
        Assert.False(TQPlatform.IsRuPackage());
        Assert.True(TQPlatform.GetCurrentLanguageInfo().Contains("cn"));
        Assert.False(TQPlatform.GetCurrentLanguageInfo().Contains("CN"));
    }

    [Fact]
    public void Every_row_has_its_own_language_list()
    {
        var main = TQPlatform.GetLanguageInfo(TQPlatform.ANDROID_GP_PACKAGE_NAME);
        var global = TQPlatform.GetLanguageInfo(TQPlatform.ANDROID_GP_PACKAGE_NAME_GLOBAL);
        // The two rows list the same codes but must not share one list object, or a change to one
        // edition would alter the other.
        Assert.NotSame(main.Languages, global.Languages);
        Assert.Null(TQPlatform.GetLanguageInfo("nope"));
        Assert.Null(TQPlatform.GetLanguageInfo(null));
    }

    [Fact]
    public void Fallback_language_is_the_first_code_or_empty()
    {
        Assert.Equal("th", new TQLanguageInfo(new List<string> { "th", "en" }).GetFallbackLanguage());
        Assert.Equal("", new TQLanguageInfo(new List<string>()).GetFallbackLanguage());
        // A null list is accepted and behaves like an empty one: the fallback is an empty string
        // and Contains is false.
        Assert.Equal("", new TQLanguageInfo(null).GetFallbackLanguage());
        Assert.False(new TQLanguageInfo(null).Contains("en"));
    }

    [Fact]
    public void Login_centres_are_settings_with_defaults()
    {
        Run(TQPlatform.ANDROID_GP_PACKAGE_NAME_RU);
        Assert.Equal(TQPlatform.DefaultLoginCenterURLRU, TQPlatform.GetLoginCenterURL());
        Assert.StartsWith("https://", TQPlatform.DefaultLoginCenterURL);
        Assert.StartsWith("http://", TQPlatform.LoginCenterURLDev);
        Assert.EndsWith(":3000", TQPlatform.LoginCenterURLDev);

        // A value under the login key replaces the default, which the run above returned because
        // it had no settings.
        Run(TQPlatform.ANDROID_GP_PACKAGE_NAME, new() { [TQPlatform.LoginCenterURLKey] = "https://login.test" });
        Assert.Equal("https://login.test", TQPlatform.GetLoginCenterURL());
    }

    [Theory]
    [InlineData(0, "scroll_cell_1", 20)]
    [InlineData(19, "scroll_cell_20", 20)]
    [InlineData(20, "scroll_cell_21", 30)]
    [InlineData(25, "scroll_cell_26", 30)]
    [InlineData(45, "scroll_cell_46", 46)]
    public void Cell_names_grow_by_at_least_ten(int index, string name, int countAfter)
    {
        // The list is static, so each row starts it again with 20 names. When an index lies past
        // the end, the list grows to the larger of count plus ten and index plus one: index 20
        // gives 30, and index 45 on a list of 30 gives 46, since 40 would be too few.
        StringConst.SCROLL_RECT_CELL_NAME = Enumerable.Range(1, 20).Select(i => "scroll_cell_" + i).ToList();
        if (index >= 45) StringConst.GetScrollRectCellName(20); // a list of 30 first

        Assert.Equal(name, StringConst.GetScrollRectCellName(index));
        var names = StringConst.SCROLL_RECT_CELL_NAME;
        Assert.Equal(countAfter, names.Count);
        // Names count from one while indexes count from zero, and growth must leave no gap or
        // repeat between old and new names.
        for (int i = 0; i < names.Count; i++) Assert.Equal("scroll_cell_" + (i + 1), names[i]);
    }

    [Fact]
    public void Negative_cell_index_fails_with_the_list_error()
    {
        // A negative index must not reach the growth step; the list's own range exception comes
        // through to the caller.
        Assert.Throws<ArgumentOutOfRangeException>(() => StringConst.GetScrollRectCellName(-1));
    }

    [Fact]
    public void Masked_keys_come_from_settings_of_the_right_length()
    {
        Run("com.example.desktop");
        // The arrays are static and filled from the settings, so they must be reloaded after each
        // Run to follow it.
        GameConst.ReloadKeyArrays();
        Assert.Equal(GameConst.DefaultFreeChar, new string(GameConst.C_FREE_CHAR));
        Assert.Equal(16, GameConst.C_FREE_CHAR.Length);
        Assert.Equal(13, GameConst.C_CONFIG_CHAR.Length);

        // The first value has the 16 characters its array needs and is taken. The second has 9
        // where 13 are needed, so the default stays in use and an error names the setting.
        Run("com.example.desktop", new()
        {
            [GameConst.FreeCharKey] = "ABCDEFGHIJKLMNOP",
            [GameConst.ConfigCharKey] = "too short",
        });
        using var log = Log.Capture();
        GameConst.ReloadKeyArrays();
        Assert.Equal("ABCDEFGHIJKLMNOP", new string(GameConst.C_FREE_CHAR));
        Assert.Equal(GameConst.DefaultConfigChar, new string(GameConst.C_CONFIG_CHAR));
        Assert.True(log.Contains(GameConst.ConfigCharKey, LogType.Error));

        // Each call returns a new array, so a caller that changes its copy does not affect the
        // next one.
        Assert.NotSame(GameConst.ConfiguredFreeChar(), GameConst.ConfiguredFreeChar());
        // Puts the default arrays back, because they are static and later tests would otherwise
        // see the values set here.
        Run("com.example.desktop");
        GameConst.ReloadKeyArrays();
    }

    [Fact]
    public void Combined_urls_print_every_field_in_order()
    {
        // Each field has a different value, so two fields swapped in the output would show; the
        // expected text separates them by two spaces.
        var url = new CombineURL { cluster_type = 1, ugate_addr = "g:1", vsn_addr = "v", uchat_addr = "c", community_web_addr = "w", community_srv_addr = "s", aics_http_addr = "h", aics_ws_addr = "ws" };
        Assert.Equal("cluster_type:1  ugate_addr:g:1  vsn_addr:v  uchat_addr:c  community_web_addr:w  community_srv_addr:s  aics_http_addr:h  aics_ws_addr:ws", url.ToString());
    }
}
