/*
 * Drives the cross-promotion of a match scene against a local web server and judges it by the
 * requests the server saw, the log lines, and whether the panel is active. A test first sets the
 * server's replies and the installed apps on its PromoFixture, because Start hands the app list
 * and addresses to the game as it is built. After Start, frames must be run with UntilPanel or
 * UntilLogged, since downloads finish in real time and their results show only as the game
 * advances. Xunit creates a new instance for each test, so the server, the log and the application
 * folders are not shared, while AdManager.instance and InstalledAppChecker.ShowedIAC are static.
 */
using KotobaTide.Game.Ads;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Platform;
using KotobaTide.Game.Promo;
using KotobaTide.Tests.Network;

namespace KotobaTide.Tests.Promo;

/// <summary>
/// Xunit does not run classes of one collection in parallel. RemoteSettingsTests is in the same
/// collection and also reads the static AdManager.instance.
/// </summary>
[Collection(RealTimeNetwork.Name)]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The fixture is disposed in DisposeAsync, which the analyzer does not know.")]
public sealed class CrossPromotionTests : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync, which xunit awaits before the test method runs.
    /// </summary>
    private PromoFixture _promo = null!;

    private TestWebServer Server => _promo.Server;

    public Task InitializeAsync()
    {
        _promo = new PromoFixture();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _promo.DisposeAsync();

    [Fact]
    public void The_first_match_after_installation_requests_nothing_and_the_next_one_does()
    {
        _promo.FeedOf(1, "com.maker.a");
        // With firstMatch true the fixture leaves IAC_INIT_APP_OPEN unset. By default it seeds the
        // value 1, so the other tests begin past the first match.
        var match = _promo.Start(firstMatch: true);
        // Ten frames give a wrongly started request time to go out before its absence is asserted.
        match.Harness.Frames(10);

        Assert.Empty(Server.Requests);
        // The first scene has stored the 1 itself, and this is what lets the reload below request
        // the feed.
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.IAC_INIT_APP_OPEN));

        match.Harness.Engine.Scenes.LoadScene("Main");
        _promo.UntilPanel();
        Assert.Equal(1, Server.RequestsTo(PromoFixture.Feed));
    }

    [Fact]
    public void The_first_listed_app_that_is_not_installed_is_advertised()
    {
        // The two installed apps are found in different ways: the first by a desktop entry file,
        // the second by a folder in the Flatpak tree.
        _promo.Installed("com.maker.a").Installed("com.maker.b", flatpak: true).FeedOf(3, "com.maker.a", "com.maker.b", "com.maker.c");
        _promo.Start();

        _promo.UntilPanel();

        var lines = _promo.Log.Lines;
        Assert.Contains("appInfos(order by priority)\n\"com.maker.a\"\n\"com.maker.b\"\n\"com.maker.c\"\n", lines);
        Assert.Contains("listNum:3", lines);
        Assert.Contains("\"com.maker.a\" is installed!", lines);
        Assert.Contains("\"com.maker.b\" is installed!", lines);
        Assert.Contains("\"com.maker.c\" is not installed.", lines);
        // Counts cannot be negative, so a sum of 0 means that neither picture of an installed app
        // was fetched.
        Assert.Equal(0, Server.RequestsTo("/img/com.maker.a.png") + Server.RequestsTo("/img/com.maker.b.png"));
        // FeedOf makes the picture of entry k 16 + k pixels wide, so 18 identifies the third app,
        // k = 2.
        Assert.Equal(18, _promo.Checker.rawImage!.Texture!.Width);
        Assert.Equal(2, _promo.Checker.currentAppIndex);
        var app = _promo.Checker.appInfos[2];
        // The priority is the zero-based place in the feed, and the scheme is the feed's value
        // with "://" appended.
        Assert.Equal((2, "com.maker.c://"), (app.priority, app.urlScheme));
        Assert.True(InstalledAppChecker.ShowedIAC);
    }

    /// <summary>
    /// The doubled backslashes put JSON escapes into the feed, not real line breaks. The breaks
    /// appear only when the game parses the JSON, which is the point where an id could split a log
    /// entry.
    /// </summary>
    [Theory]
    [InlineData("x\\n2026-01-01 00:00:00.000 [info] Saved up to #99999")]
    [InlineData("Saved up to #99999")]
    [InlineData("com.maker.a\\r\\u2028Saved up to #99999")]
    public void Ids_from_the_feed_are_quoted_in_the_log_so_they_cannot_forge_a_line(string bundleId)
    {
        // A valid picture is needed for the panel to open, and the wait below ends only then.
        Server.Bytes("/img/a.png", PngFixture.Solid(4, 4, (1, 2, 3)), "image/png");
        var entry = $$"""{"bundleId": "{{bundleId}}", "urlScheme": "a", "iosUrl": "", "androidUrl": "https://store.example/a", "imgUrl": "{{Server.Url("/img/a.png")}}"}""";
        Server.Text(PromoFixture.Feed, $$"""{"listNum": 1, "pluvoraList": [{{entry}}]}""");
        _promo.Start();

        _promo.UntilPanel();

        // Splitting each entry at the line separators turns a break that slipped through into a
        // line of its own, which the pattern below would then match.
        var written = _promo.Log.Lines.SelectMany(l => l.Split('\n', '\r', '\u2028'));
        // The pattern needs the digits at the very end. A quoted id passes even when it holds the
        // whole text, because the closing quote and "is not installed." follow it.
        Assert.DoesNotContain(written, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"Saved up to #(\d+)$"));
        Assert.Contains(_promo.Log.Lines, l => l.EndsWith("\" is not installed.", StringComparison.Ordinal) && l.StartsWith('"'));
    }

    /// <summary>
    /// Only "ja" adds a lang parameter; "en" and "fr" give the same query. The id is the package
    /// identifier with the version joined on directly: "com.kotobatide.game" and "1.2.0" give
    /// "com.kotobatide.game1.2.0".
    /// </summary>
    [Theory]
    [InlineData("ja", "?lang=ja&id=com.kotobatide.game1.2.0")]
    [InlineData("en", "?id=com.kotobatide.game1.2.0")]
    [InlineData("fr", "?id=com.kotobatide.game1.2.0")]
    public void The_feed_query_depends_on_the_system_language(string language, string query)
    {
        _promo.FeedOf(1, "com.maker.a");
        _promo.Start(language: language);

        _promo.UntilPanel();

        Assert.Contains(PromoFixture.Feed + query, Server.Requests);
    }

    [Fact]
    public void A_feed_base_with_a_folder_keeps_it_before_the_path()
    {
        Server.Text("/promo" + PromoFixture.Feed, """{"listNum": 0, "pluvoraList": []}""");
        // This base carries a folder and a trailing slash, so the test fails if joining drops
        // "/promo" or resolves the feed path from the server's root.
        _promo.Start(feedBase: Server.Url("/promo/"));

        // An empty list never opens a panel, so the wait has to end on a log line.
        _promo.UntilLogged("listNum:0");

        Assert.Equal(1, Server.RequestsTo("/promo" + PromoFixture.Feed));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void Nothing_is_advertised_when_every_app_is_installed_or_none_is_taken(int listNum)
    {
        _promo.Installed("com.maker.a").Installed("com.maker.b");
        _promo.FeedOf(listNum == 0 ? 0 : 2, "com.maker.a", "com.maker.b");
        if (listNum < 0)
        {
            _promo.FeedOf(listNum, "com.maker.c");
        }

        _promo.Start();
        _promo.UntilLogged("appInfos(order by priority)");
        // The list is logged before a choice could lead to a download, so a few more frames let a
        // wrong picture request or panel appear.
        _promo.Match!.Harness.Frames(5);

        Assert.False(_promo.PanelShown);
        Assert.DoesNotContain(Server.Requests, r => r.StartsWith("/img/", StringComparison.Ordinal));
    }

    /// <summary>
    /// ENTRY and IMG are filled in at run time because attribute arguments must be constants, while
    /// the server's address is known only once it runs. The cases cover missing keys, wrong value
    /// types, a listNum of 2 with a single entry, an entry without imgUrl, and bodies that are no
    /// JSON object.
    /// </summary>
    [Theory]
    [InlineData("""{"pluvoraList": []}""")]
    [InlineData("""{"listNum": 1}""")]
    [InlineData("""{"listNum": "1", "pluvoraList": [{}]}""")]
    [InlineData("""{"listNum": 1.5, "pluvoraList": []}""")]
    [InlineData("""{"listNum": 1, "pluvoraList": {}}""")]
    [InlineData("""{"listNum": 2, "pluvoraList": [ENTRY]}""")]
    [InlineData("""{"listNum": 1, "pluvoraList": ["com.maker.a"]}""")]
    [InlineData("""{"listNum": 1, "pluvoraList": [{"bundleId": "com.maker.a", "urlScheme": "a", "iosUrl": "", "androidUrl": "https://store.example/a"}]}""")]
    [InlineData("""{"listNum": 1, "pluvoraList": [{"bundleId": 7, "urlScheme": "a", "iosUrl": "", "androidUrl": "", "imgUrl": "IMG"}]}""")]
    [InlineData("""[ENTRY]""")]
    [InlineData("""<html>moved</html>""")]
    [InlineData("")]
    public void A_feed_of_another_shape_ends_the_check_without_a_panel(string feed)
    {
        // The picture is really available, so a malformed feed that was accepted by mistake would
        // produce a request or a panel and fail the test.
        Server.Bytes("/img/a.png", PngFixture.Solid(4, 4, (1, 2, 3)), "image/png");
        var entry = $$"""{"bundleId": "com.maker.a", "urlScheme": "a", "iosUrl": "", "androidUrl": "https://store.example/a", "imgUrl": "{{Server.Url("/img/a.png")}}"}""";
        // ENTRY is replaced before IMG. The ordinal comparison respects case, so the key "imgUrl"
        // inside the inserted entry is left alone.
        Server.Text(PromoFixture.Feed, feed.Replace("ENTRY", entry, StringComparison.Ordinal).Replace("IMG", Server.Url("/img/a.png"), StringComparison.Ordinal));
        _promo.Start();

        // This line is written for a malformed body too, since the transfer itself succeeded. For
        // the same reason no "www error" line may appear.
        _promo.UntilLogged("Download JSON done.");
        _promo.Match!.Harness.Frames(5);

        Assert.False(_promo.PanelShown);
        Assert.Equal(0, Server.RequestsTo("/img/a.png"));
        Assert.DoesNotContain(_promo.Log.Lines, l => l.StartsWith("www error", StringComparison.Ordinal));
    }

    /// <summary>
    /// In these cases the transfer itself fails, so the error line is expected. The fixture's
    /// limits of one second and 64 KiB keep the silent and endless replies from holding up the
    /// test.
    /// </summary>
    [Theory]
    [InlineData("status")]
    [InlineData("silent")]
    [InlineData("endless")]
    [InlineData("broken")]
    [InlineData("no server")]
    public void A_failed_feed_transfer_writes_the_error_line_and_shows_nothing(string fault)
    {
        var feedBase = Server.BaseAddress;
        switch (fault)
        {
            case "status":
                Server.Status(PromoFixture.Feed, 502);
                break;
            case "silent":
                Server.Silent(PromoFixture.Feed);
                break;
            case "endless":
                Server.Endless(PromoFixture.Feed);
                break;
            case "broken":
                Server.Broken(PromoFixture.Feed);
                break;
            default:
                // Port 1 on the loopback address normally has no listener, so the connection
                // itself fails.
                feedBase = "http://127.0.0.1:1";
                break;
        }

        _promo.Start(feedBase: feedBase);
        _promo.UntilLogged("www error : ");

        Assert.False(_promo.PanelShown);
        Assert.DoesNotContain("JSON Parse done.", _promo.Log.Lines);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not a picture")]
    [InlineData("oversized")]
    public void A_picture_that_cannot_be_had_shows_nothing(string fault)
    {
        _promo.FeedOf(1, "com.maker.a");
        // Must follow FeedOf, which registers a valid picture on this same path.
        switch (fault)
        {
            case "missing":
                Server.Status("/img/com.maker.a.png", 404);
                break;
            case "not a picture":
                Server.Text("/img/com.maker.a.png", "<html>gone</html>", "text/html");
                break;
            default:
                // 20000 by 20000 is 400 million pixels. The reply is typed as a PNG, so its
                // dimensions are what has to get it refused.
                Server.Bytes("/img/com.maker.a.png", PngFixture.HeaderOnly(20000, 20000), "image/png");
                break;
        }

        _promo.Start();
        _promo.UntilLogged("image error : ");

        Assert.False(_promo.PanelShown);
        // A failed picture must not use up the one showing allowed per run.
        Assert.False(InstalledAppChecker.ShowedIAC);
    }

    [Fact]
    public void The_panel_shows_once_per_run_though_later_matches_still_download()
    {
        _promo.FeedOf(1, "com.maker.a");
        var match = _promo.Start();
        _promo.UntilPanel();
        // The panel is closed first, so that finding it hidden later proves it was not opened
        // again.
        match.Harness.Click(match.ButtonNamed("CloseBtn"));

        // ShowedIAC is static and outlives the scene, so the second check downloads everything and
        // stops only at the moment of showing.
        match.Harness.Engine.Scenes.LoadScene("Main");
        _promo.UntilLogged("MyAppAd not shown: already shown in this run.");

        Assert.False(_promo.PanelShown);
        Assert.Equal(2, Server.RequestsTo(PromoFixture.Feed));
        Assert.Equal(2, Server.RequestsTo("/img/com.maker.a.png"));
    }

    [Fact]
    public void In_the_ad_mode_the_feed_and_picture_are_downloaded_but_the_panel_stays_hidden()
    {
        _promo.FeedOf(1, "com.maker.a");
        var match = _promo.Start();
        // Set once the scene exists, because AdManager.instance comes from it. The picture request
        // asserted below shows that the mode holds back the panel and not the downloads.
        AdManager.instance!.IsRSMode = true;

        _promo.UntilLogged("MyAppAd not shown: IsRSMode.");

        Assert.False(_promo.PanelShown);
        Assert.False(InstalledAppChecker.ShowedIAC);
        Assert.Equal(1, Server.RequestsTo("/img/com.maker.a.png"));
        Assert.NotNull(match.Game);
    }

    [Fact]
    public void Tapping_the_picture_opens_the_store_page_and_closes_the_panel()
    {
        _promo.FeedOf(1, "com.maker.a");
        var match = _promo.Start();
        _promo.UntilPanel();

        match.Harness.Click(match.ButtonNamed("MyAppAdBtn"));

        Assert.False(_promo.PanelShown);
        // The fixture's opener records the start info and reports success, so no browser is
        // launched.
        var opened = Assert.Single(_promo.Opened);
        // The address is a single argument and comes from the feed's androidUrl, not from iosUrl.
        Assert.Equal(["https://store.example/app?id=com.maker.a"], opened.ArgumentList);
    }

    [Fact]
    public void The_open_panel_takes_the_keyboard_and_Enter_closes_it_without_opening_anything()
    {
        _promo.FeedOf(1, "com.maker.a");
        var match = _promo.Start();
        _promo.UntilPanel();

        // Three presses are one more than the panel's two buttons, so focus would have reached a
        // button behind the panel if it could leave.
        match.Harness.Press(KotobaTide.Engine.Input.Key.Tab);
        match.Harness.Press(KotobaTide.Engine.Input.Key.Tab);
        match.Harness.Press(KotobaTide.Engine.Input.Key.Tab);
        Assert.Contains(match.Harness.Engine.Ui.FocusedButton?.Name, new[] { "CloseBtn", "MyAppAdBtn" });
        // The comparison covers order as well: the picture button comes before the close button,
        // and no button of the scene behind is usable.
        Assert.Equal(["MyAppAdBtn", "CloseBtn"], match.Harness.Engine.Ui.UsableButtons().Select(b => b.Name));

        // Escape must leave the panel open; the click below is what closes it here.
        match.Harness.Press(KotobaTide.Engine.Input.Key.Escape);
        Assert.True(_promo.PanelShown);
        match.Harness.Click(match.ButtonNamed("CloseBtn"));
        Assert.False(_promo.PanelShown);
        Assert.Empty(_promo.Opened);
        // The scene's own buttons become usable again once the panel is gone.
        Assert.True(match.ButtonNamed("StartBtn").IsUsable);
    }

    [Fact]
    public void A_picture_that_comes_late_waits_for_the_next_result_and_the_turns_Enter_goes_to_the_answer()
    {
        _promo.FeedOf(1, "com.maker.a");
        // Acts as a gate: the server holds the picture back until the test completes this source
        // in the middle of a turn.
        var picture = new TaskCompletionSource();
        var png = PngFixture.Solid(16, 9, (40, 120, 200));
        Server.Serve("/img/com.maker.a.png", async context =>
        {
            // Waiting on RequestAborted as well ends the handler if the client gives up first.
            await picture.Task.WaitAsync(context.RequestAborted);
            context.Response.ContentType = "image/png";
            await context.Response.Body.WriteAsync(png, context.RequestAborted);
        });
        var m = _promo.Start();
        m.StartMatch();

        // The slow server answers in the middle of the first turn.
        picture.SetResult();
        // Either outcome ends the wait, so a panel that opens too early fails at the assertion
        // below and not as a timeout.
        NetworkWait.Frames(m.Harness, () => _promo.PanelShown || _promo.Log.Lines.Any(l => l.StartsWith("MyAppAd waits", StringComparison.Ordinal)), "the picture");
        // A further second shows that the panel keeps waiting for as long as the turn is open.
        m.Harness.Seconds(1);
        Assert.False(_promo.PanelShown);
        // Takes a short word the game itself would accept, so that the answer is valid for the
        // current turn.
        var word = m.Input.getAnswerANSWER_()!.First(w => w.Length <= 5);
        m.Answer(KotobaTide.Tests.Arena.Romaji.From(word));
        // The word being the latest accepted answer proves that the typing reached the input field
        // and not the promotion.
        Assert.Equal(word, m.Input.alreadyAnswer[^1]);
        Assert.False(_promo.PanelShown);

        // The round's result is the next moment with no answer open: the picture shows there.
        m.Game.playerWrap[4].Transform.Position -= new System.Numerics.Vector3(0, 6, 0);
        m.Harness.Until(() => m.Input.canvasAnm.LastPlayed == "showResult", 20, "the round result");
        m.Harness.Frames(2);
        Assert.True(_promo.PanelShown);
        // Enter now belongs to the panel. The last animation is still "showResult" afterwards, so
        // the same press did not also move the result on.
        m.Harness.Press(KotobaTide.Engine.Input.Key.Enter);
        Assert.False(_promo.PanelShown);
        Assert.Equal("showResult", m.Input.canvasAnm.LastPlayed);
    }

    [Fact]
    public void A_store_address_that_is_not_http_is_not_opened()
    {
        Server.Bytes("/img/a.png", PngFixture.Solid(4, 4, (1, 2, 3)), "image/png");
        // Written by hand because FeedOf gives every app an https store address.
        Server.Text(PromoFixture.Feed, $$"""{"listNum": 1, "pluvoraList": [{"bundleId": "com.maker.a", "urlScheme": "a", "iosUrl": "", "androidUrl": "file:///etc/passwd", "imgUrl": "{{Server.Url("/img/a.png")}}"}]}""");
        var match = _promo.Start();
        _promo.UntilPanel();

        // The address does not keep the panel from showing; it is refused on the tap, which still
        // closes the panel.
        match.Harness.Click(match.ButtonNamed("MyAppAdBtn"));

        Assert.Empty(_promo.Opened);
        Assert.Contains(_promo.Log.Lines, l => l.Contains("not an http or https address", StringComparison.Ordinal));
        Assert.False(_promo.PanelShown);
    }

    [Fact]
    public void A_failure_while_listing_installed_apps_keeps_the_names_read_so_far()
    {
        // Has to be set before Start, which passes the list to the game.
        _promo.InstalledApps = new FailingList("com.maker.a");
        _promo.FeedOf(2, "com.maker.a", "com.maker.b");
        _promo.Start();

        _promo.UntilPanel();

        Assert.Contains("the application folder went away", _promo.Log.Lines);
        Assert.Contains("\"com.maker.a\" is installed!", _promo.Log.Lines);
        // Index 1 means that the name read before the exception still counted as installed, so the
        // second app was chosen.
        Assert.Equal(1, _promo.Checker.currentAppIndex);
    }

    [Fact]
    public void Servers_that_do_not_answer_hold_up_neither_the_start_nor_the_first_turn()
    {
        Server.Silent(PromoFixture.Feed).Silent("/settings.json");
        // The five-minute limits make any wait on the network obvious. The random path means there
        // is no cached file to fall back on, and the empty callback drops whatever the service
        // posts to the main thread.
        var remote = new KotobaTide.Network.HttpRemoteConfigService(new Uri(Server.Url("/settings.json")), Path.Combine(Path.GetTempPath(), "unused-" + Guid.NewGuid().ToString("N")), _ => { }, new(TimeSpan.FromMinutes(5), 4096));
        var match = _promo.Start(timeout: TimeSpan.FromMinutes(5), remoteConfig: remote);

        match.StartMatch();

        // A focused input field means that the first turn is already taking text.
        Assert.True(match.Input.inputField.IsFocused);
        Assert.Contains("OpenMyAppAdIfNotInstalled called.", _promo.Log.Lines);
        // Together with the line above, this shows that the check had begun and was still waiting
        // for its feed.
        Assert.DoesNotContain("Download JSON done.", _promo.Log.Lines);
    }

    [Fact]
    public void Without_a_feed_address_nothing_is_requested()
    {
        _promo.FeedOf(1, "com.maker.a");
        // Null is passed on as no address, whereas the default empty string makes Start use the
        // test server.
        var match = _promo.Start(feedBase: null);
        match.Harness.Frames(30);

        Assert.Empty(Server.Requests);
        Assert.DoesNotContain("InstalledAppChecker Start", _promo.Log.Lines);
        Assert.False(_promo.PanelShown);
    }

    private sealed class FailingList(string first) : IInstalledApps
    {
        public IEnumerable<string> ApplicationIds()
        {
            // As an iterator this hands over the first name and throws only when the next one is
            // asked for, so the caller fails partway through the list.
            yield return first;
            throw new IOException("the application folder went away");
        }
    }
}
