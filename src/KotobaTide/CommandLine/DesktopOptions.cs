namespace KotobaTide.CommandLine;

/// <summary>How the desktop program was asked to run, as read from its command line.</summary>
internal sealed record DesktopOptions
{
    /// <summary>Folder of the saved progress and the settings file.</summary>
    public required string DataDir { get; init; }

    /// <summary>No window: the frame loop runs on a virtual clock as fast as it goes.</summary>
    public bool Headless { get; init; }

    /// <summary>Seed of the game's random source, for a repeatable run.</summary>
    public int? Seed { get; init; }

    /// <summary>Game time per real second.</summary>
    public float Speed { get; init; } = 1f;

    /// <summary>Folder that receives a screenshot whenever the match screen changes state.</summary>
    public string? CaptureDir { get; init; }

    /// <summary>Seconds of game time after which the program quits; 0 quits after the first frame shown.</summary>
    public double? QuitAfter { get; init; }

    /// <summary>File that every debug log line is appended to.</summary>
    public string? LogFile { get; init; }

    /// <summary>The computer plays the human's part.</summary>
    public bool Autoplay { get; init; }

    /// <summary>With <see cref="Autoplay"/>: the computer plays with a scripted controller alone; the real controller is not read.</summary>
    public bool Pad { get; init; }

    /// <summary>The on-screen kana keyboard asked for on the command line; null: as settings.json says.</summary>
    public KotobaTide.Game.KanaKeyboardMode? KanaKeyboard { get; init; }

    /// <summary>Print how long the first frame took to appear, then quit.</summary>
    public bool MeasureStartup { get; init; }

    /// <summary>Play the busiest moment of a match, time this many frames of it, print the figures and quit.</summary>
    public int? MeasureFrames { get; init; }

    /// <summary>Create a friends' room (served by this game on the LAN, or on <see cref="Server"/>).</summary>
    public bool Host { get; init; }

    /// <summary>Join the friends' room with this code.</summary>
    public string? Join { get; init; }

    /// <summary>The room server to use instead of hosting on the LAN.</summary>
    public Uri? Server { get; init; }

    /// <summary>The host starts the match once this many players are in (the other seats are bots).</summary>
    public int? Players { get; init; }

    /// <summary>Where the game's own room server listens when it hosts.</summary>
    public string HostAddress { get; init; } = "0.0.0.0";

    public int HostPort { get; init; } = 5170;

    /// <summary>The port of the rooms' announcements on the LAN.</summary>
    public int LanPort { get; init; } = 5171;

    /// <summary>The name shown to the other players; null: the saved name.</summary>
    public string? Name { get; init; }

    /// <summary>Every pause of a hosted match times this (scripted runs).</summary>
    public double Pace { get; init; } = 1;
}
