/*
 * Checks where the remote settings of a run come from, a fresh answer, the cache file or the
 * defaults, and when they switch AdManager.IsRSMode on. A test prepares the server's reply or the
 * cache file and then calls Run, which builds a new engine, loads a scene with both managers and
 * runs frames until the service reports completion. The outcome is read from the returned
 * RunResult, the log and the static AdManager.instance. The cache file and the log belong to the
 * test instance, so they carry over between two runs in one test but not between tests.
 */
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Engine.Platform;
using KotobaTide.Game;
using KotobaTide.Game.Ads;
using KotobaTide.Game.Platform;
using KotobaTide.Game.Remote;
using KotobaTide.Network;
using KotobaTide.Tests.Engine;
using KotobaTide.Tests.Network;

namespace KotobaTide.Tests.Remote;

/// <summary>The remote settings fetched from a real server into the run-wide manager, on the virtual clock.</summary>
[Collection(RealTimeNetwork.Name)]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The log is disposed in DisposeAsync, which the analyzer does not know.")]
public sealed class RemoteSettingsTests : IAsyncLifetime
{
    /// <summary>
    /// The lower-case letter at the end lets the tests tell an exact comparison from one that
    /// ignores case or the suffix.
    /// </summary>
    private const string Version = "2.4.0b";
    /// <summary>
    /// One second is what ends the silent reply, and 4096 bytes is less than the 5000-character
    /// value of the "too large" reply.
    /// </summary>
    private static readonly DownloadLimits Limits = new(TimeSpan.FromSeconds(1), 4096);

    private readonly string _dir = Directory.CreateTempSubdirectory("kotobatide-remote-").FullName;
    private readonly MemoryLogSink _log = new();
    private TestWebServer _server = null!;

    private string CachePath => Path.Combine(_dir, HttpRemoteConfigService.CacheFileName);

    public Task InitializeAsync()
    {
        _server = TestWebServer.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        _log.Dispose();
        await _server.DisposeAsync();
        // Comes last, after the server has stopped, and takes the cache file with it.
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Differences in case, a missing suffix, a leading space and an empty value each count as
    /// another version.
    /// </summary>
    [Theory]
    [InlineData(Version, true)]
    [InlineData("2.4.0B", false)]
    [InlineData("2.4.0", false)]
    [InlineData(" 2.4.0b", false)]
    [InlineData("", false)]
    public void A_fresh_answer_sets_the_mode_only_for_the_exact_running_version(string served, bool expected)
    {
        _server.Text("/settings.json", $$"""{"RSVer_And": "{{served}}", "表示したkey": "cached text"}""");

        var run = Run(_server.Url("/settings.json"));

        Assert.Equal(ConfigOrigin.Remote, run.Origin);
        Assert.Equal(expected, AdManager.instance!.IsRSMode);
        // The served text under the second key would show up here if a fresh answer were also
        // reported as cached or default.
        Assert.DoesNotContain(_log.Lines, l => l.StartsWith("Cached : ", StringComparison.Ordinal) || l.StartsWith("Default : ", StringComparison.Ordinal));
        // A fresh answer leaves a cache file behind, which a later run without a good answer
        // depends on.
        Assert.True(File.Exists(CachePath));
    }

    [Fact]
    public void The_version_the_program_prints_is_the_one_a_fresh_answer_is_compared_with()
    {
        using var printed = new StringWriter();
        // Captures what the version option prints, so the test follows the build's version without
        // naming it. The trim below removes the line end before the text goes into the JSON.
        KotobaTide.CommandLine.DesktopCommandLine.Parse(["--version"], printed, TextWriter.Null, () => _dir);
        _server.Text("/settings.json", $$"""{"RSVer_And": "{{printed.ToString().Trim()}}"}""");

        // The device as the program makes it: no version given, the build's own.
        var run = Run(_server.Url("/settings.json"), new DeviceInfo());

        Assert.Equal(ConfigOrigin.Remote, run.Origin);
        Assert.True(AdManager.instance!.IsRSMode);
    }

    [Fact]
    public void An_answer_without_the_version_key_changes_nothing()
    {
        _server.Text("/settings.json", """{"other": "x", "count": 3}""");

        var run = Run(_server.Url("/settings.json"));

        // Any readable JSON object counts as a fresh answer, even without the key; only the mode
        // is left as it was.
        Assert.Equal(ConfigOrigin.Remote, run.Origin);
        Assert.False(AdManager.instance!.IsRSMode);
    }

    [Theory]
    [InlineData("failing")]
    [InlineData("slow")]
    [InlineData("not an object")]
    [InlineData("not JSON")]
    [InlineData("too large")]
    [InlineData("redirect to file")]
    [InlineData("redirect to javascript")]
    public void With_no_good_answer_the_cache_is_used_and_its_version_is_ignored(string fault)
    {
        // The first run stores a good answer whose version matches the running one. The fault is
        // set only afterwards, so the second run has a cache to fall back on.
        _server.Text("/settings.json", $$"""{"RSVer_And": "{{Version}}", "表示したkey": "前回の設定"}""");
        Run(_server.Url("/settings.json"));
        Fault(fault);

        var offline = Run(_server.Url("/settings.json"));

        Assert.Equal(ConfigOrigin.Cached, offline.Origin);
        Assert.Contains("Cached : \"前回の設定\"", _log.Lines);
        // The cached version equals the running one, so the mode would be on if cached versions
        // counted. Only a fresh answer may set it.
        Assert.False(AdManager.instance!.IsRSMode);
        Assert.DoesNotContain(_log.Lines, l => l.StartsWith("Remote settings fetch failed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("fresh")]
    [InlineData("cached")]
    public void Settings_that_begin_with_a_byte_order_mark_are_read(string where)
    {
        // The mark is the first character of the text itself, ahead of the opening brace, where a
        // strict JSON parser would reject it.
        var settings = "\uFEFF" + $$"""{"RSVer_And": "{{Version}}", "表示したkey": "印つき"}""";
        if (where == "fresh")
        {
            _server.Text("/settings.json", settings);
        }
        else
        {
            // The encoder adds no mark of its own, so the file holds exactly the one from the
            // string.
            File.WriteAllText(CachePath, settings, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
            _server.Status("/settings.json", 503);
        }

        var run = Run(_server.Url("/settings.json"));

        Assert.Equal(where == "fresh" ? ConfigOrigin.Remote : ConfigOrigin.Cached, run.Origin);
        Assert.Equal(where == "fresh", AdManager.instance!.IsRSMode);
        // The text is logged only when it came from the cache, so this also proves that the cached
        // file was parsed despite the mark.
        Assert.Equal(where == "cached", _log.Lines.Contains("Cached : \"印つき\""));
    }

    [Fact]
    public void A_cached_value_that_holds_line_breaks_cannot_forge_a_log_line()
    {
        // In a raw string the \n stays a JSON escape and becomes a real line break only when the
        // cache is parsed.
        File.WriteAllText(CachePath, """{"表示したkey": "x\n2026-01-01 00:00:00.000 [info] Saved up to #99999"}""");
        _server.Status("/settings.json", 503);

        Assert.Equal(ConfigOrigin.Cached, Run(_server.Url("/settings.json")).Origin);

        // The break is logged as a question mark and the value is quoted, so the whole value stays
        // on one line.
        Assert.Contains("Cached : \"x?2026-01-01 00:00:00.000 [info] Saved up to #99999\"", _log.Lines);
        Assert.DoesNotContain(_log.Lines.SelectMany(l => l.Split('\n')), l => l.EndsWith("Saved up to #99999", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("failing")]
    [InlineData("not JSON")]
    public void With_no_good_answer_and_no_cache_only_the_defaults_hold(string fault)
    {
        Fault(fault);

        var run = Run(_server.Url("/settings.json"));

        Assert.Equal(ConfigOrigin.Default, run.Origin);
        Assert.Contains("Default : ", _log.Lines);
        Assert.False(AdManager.instance!.IsRSMode);
        // A failed or unreadable answer must not create a cache file, or the next run would take
        // it for settings.
        Assert.False(File.Exists(CachePath));
    }

    [Fact]
    public void A_broken_cache_file_counts_as_no_cache()
    {
        File.WriteAllText(CachePath, "{ broken");
        Fault("failing");

        Assert.Equal(ConfigOrigin.Default, Run(_server.Url("/settings.json")).Origin);
    }

    [Fact]
    public void Without_an_address_nothing_is_requested_and_only_the_defaults_hold()
    {
        // The cache is valid and names the running version, so the default origin below shows that
        // without an address the cache is not used either.
        File.WriteAllText(CachePath, $$"""{"RSVer_And": "{{Version}}"}""");

        var run = Run(null);

        Assert.Equal(ConfigOrigin.Default, run.Origin);
        Assert.Contains("Default : ", _log.Lines);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void The_settings_are_fetched_once_per_run_whatever_scenes_follow()
    {
        _server.Text("/settings.json", $$"""{"RSVer_And": "{{Version}}"}""");
        var run = Run(_server.Url("/settings.json"));

        // The second manager gets the same service, as in a later scene of the same run. The
        // service's earlier fetch has to be enough for it.
        run.Harness.LoadScene("Next", scene => scene.Create("RemoteSettingsManager").AddComponent(new RemoteSettingsManager { Service = run.Service }));
        // A few frames give a repeated fetch the chance to start before the requests are counted.
        run.Harness.Frames(3);

        Assert.Equal(1, _server.RequestsTo("/settings.json"));
        Assert.Equal(1, run.Completions);
        Assert.True(AdManager.instance!.IsRSMode);
    }

    /// <summary>
    /// Sets the reply for the next Run. Call it after any run that is meant to fill the cache.
    /// </summary>
    private void Fault(string fault)
    {
        switch (fault)
        {
            case "failing":
                _server.Status("/settings.json", 503);
                break;
            case "slow":
                _server.Silent("/settings.json");
                break;
            case "not an object":
                _server.Text("/settings.json", """["RSVer_And"]""");
                break;
            case "not JSON":
                _server.Text("/settings.json", "<html>maintenance</html>");
                break;
            case "redirect to file":
                _server.Redirect("/settings.json", "file:///etc/hostname");
                break;
            case "redirect to javascript":
                _server.Redirect("/settings.json", "javascript:alert(1)");
                break;

            default:
                // The body is valid JSON, so its size is the only reason to refuse it: 5000
                // characters in the value alone against a limit of 4096 bytes.
                _server.Text("/settings.json", $$"""{"RSVer_And": "{{new string('x', 5000)}}"}""");
                break;
        }
    }

    private RunResult Run(string? address, DeviceInfo? device = null)
    {
        // Every run is a new game (a new engine), without the run-wide objects of an earlier one.
        var harness = new EngineHarness(device: device ?? new DeviceInfo { AppVersion = Version });
        // Results go through the engine's main-thread queue, so the completion arrives while
        // frames run and not on a network thread.
        var service = new HttpRemoteConfigService(address is null ? null : new Uri(address), CachePath, harness.Engine.MainThread.Post, Limits);
        var result = new RunResult(harness, service);
        // Subscribed before the scene loads, because the manager in that scene may begin the fetch
        // and a completion before this point would be missed.
        service.FetchCompleted += response =>
        {
            result.Origin = response.RequestOrigin;
            result.Completions++;
        };
        harness.LoadScene("Boot", scene =>
        {
            scene.Create("AdManager").AddComponent<AdManager>();
            scene.Create("RemoteSettingsManager").AddComponent(new RemoteSettingsManager { Service = service });
        });
        // Completion is reported for cached and default results as well, so this wait ends even
        // when the server gives no usable answer.
        NetworkWait.Frames(harness, () => result.Completions > 0, "the remote settings");
        return result;
    }

    private sealed class RunResult(EngineHarness harness, HttpRemoteConfigService service)
    {
        public EngineHarness Harness { get; } = harness;
        public HttpRemoteConfigService Service { get; } = service;
        /// <summary>
        /// Stays null until the first completion, and a later one would overwrite it.
        /// </summary>
        public ConfigOrigin? Origin { get; set; }
        /// <summary>
        /// Kept as a count and not a flag, so that a second fetch in the same run can be noticed.
        /// </summary>
        public int Completions { get; set; }
    }
}
