/*
 * Runs the boot scene against a fake configuration host and checks what it fetches, which box it
 * shows and where it stops. A test first sets what the host serves and any stored settings, then
 * boots and pumps frames until the boot reaches a resting step. The host's request log and the
 * loading screen's step then tell how far the boot went. Settings and the download cache outlive a
 * program restart within a test, which the tests for a second run rely on.
 */
using Vantorel.Platform;
using Vantorel.Platform.Hosting;

namespace Vantorel.Game.Tests.Boot;

/// <summary>The configuration sequence of the boot scene against a configuration host: the version boxes, the two
/// package passes, bytes that do not match their hash, a configuration that does not parse, and a host that is
/// away and comes back.</summary>
public sealed class BootSequenceTests : IDisposable
{
    private readonly BootRig m_kRig = new();
    private readonly byte[] m_pbyPackage = BootRig.TablePackage();

    public void Dispose() => m_kRig.Dispose();

    /// <summary>
    /// The hash in the configuration is computed from the same bytes that are served, so the
    /// package passes its check. A test of bad bytes has to serve the two separately.
    /// </summary>
    private void ServeConfig(float fMin, float fCur)
    {
        m_kRig.Config.Serve(BootRig.PACKAGE, m_pbyPackage);
        m_kRig.Config.Serve(ALodingUI.CONFIG_FILE, BootRig.ConfigJson(fMin, fCur, BootRig.Asset(BootRig.PACKAGE, m_pbyPackage)));
    }

    /// <summary>
    /// The running version is 1.00. A minimum of 1.1 is above it and forces the update; otherwise a
    /// box appears when cur_version is above both 1.00 and the stored SKIP_VER. So 1.2 against a
    /// stored 1.2 is silent, while 1.3 against 1.2 asks again.
    /// </summary>
    public static TheoryData<string, float, float, float, string?, bool> Versions => new()
    {
        // what, min_version, cur_version, stored SKIP_VER, the box shown (null: none), tables downloaded
        { "below the minimum", 1.1f, 1.2f, 0f, "forced", false },
        { "a newer version, never offered", 0.9f, 1.2f, 0f, "optional", true },
        { "a newer version, offered before", 0.9f, 1.2f, 1.2f, null, true },
        { "an even newer version than the one offered", 0.9f, 1.3f, 1.2f, "optional", true },
        { "up to date", 1.0f, 1.0f, 0f, null, true },
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public void The_version_checks_show_the_update_box_their_rules_ask_for(string stWhat, float fMin, float fCur, float fSkip,
        string? stBox, bool bDownloaded)
    {
        ServeConfig(fMin, fCur);
        // A row with 0 leaves the setting absent, as on a first start.
        if (fSkip > 0) Settings.Of(m_kRig.Engine).SetFloat("SKIP_VER", fSkip);
        m_kRig.Boot();
        m_kRig.PumpUntilSettled();

        // The optional box comes up after the package has been fetched, the forced one before
        // anything but the configuration is.
        Assert.Equal(bDownloaded ? 1 : 0, m_kRig.Config.CountOf(BootRig.PACKAGE));
        if (stBox == null)
        {
            Assert.Empty(m_kRig.Boxes());
            Assert.NotEqual(eBootStep.eFAILED, m_kRig.Loading.Step);
            return;
        }
        var kBox = m_kRig.TopBox();
        Assert.Equal("goto_market", kBox.m_stTextKey);
        Assert.Equal(stBox == "forced" ? eMessageBoxType.eMB_CONFIRM : eMessageBoxType.eMB_YES_NO, kBox.m_eType);
        // The offered version is stored as soon as the box is shown, whatever the player answers.
        if (stBox == "optional") Assert.Equal(fCur, Settings.Of(m_kRig.Engine).GetFloat("SKIP_VER"));
        Assert.True(bDownloaded || stWhat.Contains("minimum"));
    }

    [Fact]
    public void Declining_the_optional_update_goes_on_to_the_login_and_the_next_start_asks_no_more()
    {
        ServeConfig(0.9f, 1.2f);
        m_kRig.Boot();
        m_kRig.PumpUntilSettled();
        m_kRig.TopBox().OnClickCancel();
        m_kRig.PumpUntilSettled();
        // The rig points the client at a port where nothing listens, so the boot gets as far as
        // connecting and no further.
        Assert.Equal(eBootStep.eCONNECTING, m_kRig.Loading.Step);

        // The new engine uses the same folders, so the stored SKIP_VER is what keeps the box away.
        m_kRig.RestartProgram();
        m_kRig.Boot();
        m_kRig.PumpUntilSettled();
        Assert.Empty(m_kRig.Boxes());
        Assert.NotEqual(eBootStep.eFAILED, m_kRig.Loading.Step);
    }

    [Fact]
    public void The_forced_update_box_cannot_be_dismissed_into_the_game()
    {
        ServeConfig(1.1f, 1.2f);
        m_kRig.Boot();
        m_kRig.PumpUntilSettled();
        // The call returns true because it handled the key, yet the box must still be there some
        // frames later.
        Assert.True(m_kRig.App.CloseMessageBox()); // the back key
        m_kRig.Host.RunFrames(3);

        Assert.Equal("goto_market", m_kRig.TopBox().m_stTextKey);
        Assert.Equal(eBootStep.eUPDATE_BOX, m_kRig.Loading.Step);
        Assert.Equal(0, m_kRig.Config.CountOf(BootRig.PACKAGE));
    }

    [Fact]
    public void A_store_page_no_browser_can_open_is_shown_as_its_address()
    {
        ServeConfig(1.1f, 1.2f);
        // The address uses a scheme that is not for web browsers, so opening it fails and the
        // fallback is taken.
        Settings.Of(m_kRig.Engine).SetString("MARKET_URL", "market://details?id=vantorel");
        m_kRig.Boot();
        m_kRig.PumpUntilSettled();
        m_kRig.TopBox().OnClickOk();

        var kBox = m_kRig.TopBox();
        Assert.Equal("goto_market_address", kBox.m_stTextKey);
        Assert.EndsWith("market://details?id=vantorel", kBox.m_kTextMessage.Value);
        // The program stays open so that the player can read the address.
        Assert.False(m_kRig.Engine.Require<IHostInfo>().QuitRequested);
    }

    /// <summary>
    /// A package version of 0 means every version, and 1.0 equals the running one.
    /// </summary>
    [Fact]
    public void Packages_are_taken_in_two_passes_by_version_and_the_tables_come_from_them()
    {
        var pbyOld = BootRig.TablePackage(1f);
        var pbyOwn = BootRig.TablePackage(2f);
        m_kRig.Config.Serve("old", pbyOld);
        m_kRig.Config.Serve("own", pbyOwn);
        m_kRig.Config.Serve(BootRig.PACKAGE, m_pbyPackage);
        // The package for every version is listed first on purpose: the request order checked
        // below can then come from the two passes and not from the list.
        m_kRig.Config.Serve(ALodingUI.CONFIG_FILE, BootRig.ConfigJson(1f, 1f,
            BootRig.Asset(BootRig.PACKAGE, m_pbyPackage, 0f),
            BootRig.Asset("old", pbyOld, 0.99f),
            BootRig.Asset("own", pbyOwn, 1.0f)));
        m_kRig.Boot();
        m_kRig.PumpUntilSettled();

        // this version's own package first, then the one for every version; the older version's never
        Assert.Equal([ALodingUI.CONFIG_FILE, "own", BootRig.PACKAGE], m_kRig.Config.Requests);
        var kResources = Resources.Of(m_kRig.Engine);
        Assert.True(kResources.HasPackage("own"));
        Assert.False(kResources.HasPackage("old"));
        // Column 2 holds the English text, the one the table package changes.
        Assert.Equal(BootRig.PUBLISHED_LOADING_TEXT, AResManager.GetLocalText("ui_loading", 2));
        // The second number is the data version of the package taken last, 3.25, which has
        // replaced the 2 of the version's own package.
        Assert.Equal("1.00 / 3.25", m_kRig.Loading.m_kTxtVersion.Value);
    }

    [Fact]
    public void A_restart_skips_registered_packages_and_the_next_run_takes_them_from_the_cache()
    {
        ServeConfig(1f, 1f);
        m_kRig.Boot();
        m_kRig.PumpUntilSettled();

        var kApp = m_kRig.App;
        AppMain.RestartApp();
        // One frame lets the restart take hold. Without it the old screen, which is already at
        // rest, would end the next wait at once.
        m_kRig.Host.Step();
        m_kRig.PumpUntilSettled();
        // The configuration is read again on a restart, while the root object lives on.
        Assert.Equal(2, m_kRig.Config.CountOf(ALodingUI.CONFIG_FILE));
        Assert.Same(kApp, AppMain.I);
        Assert.False(AppMain.ms_bRestartApp); // over: a lost connection is acted on again

        m_kRig.RestartProgram();
        m_kRig.Boot();
        m_kRig.PumpUntilSettled();
        // Still one download after three boots. The new engine has no registered packages, so this
        // time the bytes came from the cache on disk.
        Assert.Equal(1, m_kRig.Config.CountOf(BootRig.PACKAGE));
        Assert.Equal(BootRig.PUBLISHED_LOADING_TEXT, AResManager.GetLocalText("ui_loading", 2));
    }

    [Fact]
    public void Bytes_that_do_not_match_their_hash_are_refused_asked_for_once_more_then_the_player_is_told()
    {
        // A valid package, but not the one whose hash the configuration names, so the hash alone
        // can be the reason for refusing it.
        var pbyOther = BootRig.TablePackage(9f);
        m_kRig.Config.Serve(BootRig.PACKAGE, pbyOther);
        m_kRig.Config.Serve(ALodingUI.CONFIG_FILE, BootRig.ConfigJson(1f, 1f, BootRig.Asset(BootRig.PACKAGE, m_pbyPackage)));
        m_kRig.Boot();
        m_kRig.PumpUntilSettled();

        // The first try and one repeat; after that the boot gives up.
        Assert.Equal(2, m_kRig.Config.CountOf(BootRig.PACKAGE));
        Assert.False(Resources.Of(m_kRig.Engine).HasPackage(BootRig.PACKAGE));
        Assert.NotEqual(BootRig.PUBLISHED_LOADING_TEXT, AResManager.GetLocalText("ui_loading", 2));
        var kBox = m_kRig.TopBox();
        Assert.Equal("CHECK_NETWORK", kBox.m_stTextKey);
        Assert.Contains("hash mismatch", kBox.m_kTextMessage.Value);
        Assert.Equal(eBootStep.eFAILED, m_kRig.Loading.Step);
    }

    /// <summary>
    /// The cases fail at different depths: text that is no JSON, JSON of the wrong shape, a right
    /// shape with a wrong field, and a valid null that yields no configuration at all.
    /// </summary>
    public static TheoryData<string, string> BadConfigs => new()
    {
        { "not JSON", "<html>maintenance</html>" },
        { "a list", "[1, 2]" },
        { "a field of the wrong kind", "{\"min_version\": {\"major\": 1}}" },
        { "empty", "null" },
    };

    [Theory]
    [MemberData(nameof(BadConfigs))]
    public void A_configuration_that_does_not_parse_stops_with_the_reason(string stWhat, string stText)
    {
        m_kRig.Config.Serve(ALodingUI.CONFIG_FILE, stText);
        m_kRig.Boot();
        m_kRig.PumpUntilSettled();

        var kBox = m_kRig.TopBox();
        Assert.Equal("CHECK_NETWORK", kBox.m_stTextKey);
        Assert.Contains("configuration", kBox.m_kTextMessage.Value);
        // One request in total, so a bad configuration is neither asked for again nor followed by
        // a package download.
        Assert.Equal([ALodingUI.CONFIG_FILE], m_kRig.Config.Requests);
        Assert.True(m_kRig.Loading.Step == eBootStep.eFAILED, stWhat);
    }

    [Fact]
    public void A_configuration_host_that_refuses_the_file_stops_with_the_reason()
    {
        m_kRig.Config.Serve(ALodingUI.CONFIG_FILE, "gone", 503);
        m_kRig.Boot();
        m_kRig.PumpUntilSettled();

        Assert.Contains("HTTP 503", m_kRig.TopBox().m_kTextMessage.Value);
        // An HTTP error is an answer, so the host counts as reachable and is not waited for,
        // unlike one that is away.
        Assert.Equal(1, m_kRig.Config.CountOf(ALodingUI.CONFIG_FILE));
    }

    [Fact]
    public void A_host_that_is_away_is_waited_for_with_the_circle_then_the_player_may_retry_once_it_is_back()
    {
        ServeConfig(1f, 1f);
        m_kRig.Config.GoAway();
        m_kRig.Boot();
        // The circle has to be caught while the boot is still trying; once it settles, the box has
        // taken its place.
        m_kRig.PumpUntil(() => m_kRig.Loading.View.Waiting.IsVisible());
        Assert.Empty(m_kRig.Boxes());

        m_kRig.PumpUntilSettled();
        Assert.False(m_kRig.Loading.View.Waiting.IsVisible());
        var kBox = m_kRig.TopBox();
        Assert.Equal("SERVER_UNREACHABLE", kBox.m_stTextKey);

        m_kRig.Config.ComeBack();
        kBox.OnClickOk();
        // The failed step is among the ends so that a retry that goes wrong is caught by the
        // checks below instead of running into the timeout.
        m_kRig.PumpUntil(() => m_kRig.Loading.Step is eBootStep.eCONNECTING or eBootStep.eLOGGING_IN or eBootStep.eFAILED);
        Assert.Equal(1, m_kRig.Config.CountOf(BootRig.PACKAGE));
        Assert.Empty(m_kRig.Boxes());
        Assert.False(AppMain.ms_bAppQuit);
    }

    [Fact]
    public void A_Korean_first_start_asks_for_both_agreements_before_anything_is_fetched()
    {
        ServeConfig(1f, 1f);
        Settings.Of(m_kRig.Engine).SetInt("LANGUAGE", 1); // the Korean text column
        m_kRig.Boot();
        // Waiting for the agreements is not one of the resting steps the rig pumps to, so a few
        // plain frames are run instead.
        m_kRig.Host.RunFrames(5);
        var kLoading = m_kRig.Loading;
        Assert.True(kLoading.m_kObjPolicyKOR.ActiveSelf);
        Assert.Equal(eBootStep.eTERMS, kLoading.Step);
        Assert.Empty(m_kRig.Config.Requests);

        kLoading.m_kTogglePolicy0.IsOn = true;
        Assert.False(kLoading.m_kAcceptPolicy1.Interactable);
        kLoading.OnClickAcceptPolicy(); // not yet: one box is still empty
        Assert.True(kLoading.m_kObjPolicyKOR.ActiveSelf);
        kLoading.m_kTogglePolicy1.IsOn = true;
        Assert.True(kLoading.m_kAcceptPolicy1.Interactable);
        kLoading.OnClickAcceptPolicy();
        m_kRig.PumpUntilSettled();

        // The consent is stored, and the download begins after it.
        Assert.Equal(1, Settings.Of(m_kRig.Engine).GetInt("POLICY_CHECKED"));
        Assert.False(kLoading.m_kObjPolicyKOR.ActiveSelf);
        Assert.Equal(1, m_kRig.Config.CountOf(BootRig.PACKAGE));
    }

    [Fact]
    public void A_copy_whose_built_in_server_went_away_runs_its_own_and_boots_on()
    {
        ServeConfig(1f, 1f);
        m_kRig.Config.GoAway();
        var iAsked = 0;
        // The hook brings the host back before it reports true, so the boot's next attempt finds
        // it. It is static, and the rig clears it on disposal.
        AClientStart.ServerRecovery = () =>
        {
            iAsked++;
            m_kRig.Config.ComeBack();
            return Task.FromResult(true);
        };
        m_kRig.Boot();
        m_kRig.PumpUntilSettled();

        // Asked once, and the player saw no box, so the recovery comes before the unreachable
        // message.
        Assert.Equal(1, iAsked);
        Assert.Empty(m_kRig.Boxes());
        Assert.Equal(1, m_kRig.Config.CountOf(BootRig.PACKAGE));
    }

    [Fact]
    public void Quitting_from_the_retry_box_ends_the_program()
    {
        m_kRig.Config.GoAway();
        m_kRig.Boot();
        m_kRig.PumpUntilSettled();
        // Cancel quits here, whereas on the optional update box it carries on to the login.
        m_kRig.TopBox().OnClickCancel();

        Assert.True(m_kRig.Engine.Require<IHostInfo>().QuitRequested);
    }
}
