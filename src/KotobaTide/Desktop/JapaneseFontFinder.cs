using System.Diagnostics;
using Debug = KotobaTide.Engine.Diagnostics.Debug;

namespace KotobaTide.Desktop;

/// <summary>
/// Finds a font that draws Japanese: the one the settings name, else one of the usual Japanese
/// system fonts of Windows, macOS and Linux distributions where it is installed, else what
/// fontconfig offers for Japanese.
/// </summary>
internal static class JapaneseFontFinder
{
    /// <summary>What to tell a player who has no Japanese font.</summary>
    public static string MissingFontMessage(string settingsPath) =>
        "ことばタイド needs a Japanese font to draw its text, and none was found." + Environment.NewLine +
        "  Debian or Ubuntu:  sudo apt-get install fonts-noto-cjk" + Environment.NewLine +
        "  Fedora:            sudo dnf install google-noto-sans-cjk-fonts" + Environment.NewLine +
        "  Arch:              sudo pacman -S noto-fonts-cjk" + Environment.NewLine +
        $"Or name a Japanese font file in {settingsPath}, e.g. {{\"font\": \"/path/to/font.ttf\"}}.";

    /// <summary>
    /// The first candidate whose Japanese face passes <paramref name="drawsJapanese"/> (a check that
    /// the window library really gets glyphs from it), or null.
    /// </summary>
    public static FontFace? Find(string? configuredFont, Func<FontFace, bool> drawsJapanese) =>
        Find(configuredFont, drawsJapanese, SystemCandidates());

    /// <summary>As <see cref="Find(string?, Func{FontFace, bool})"/>, with the candidates to try after the configured font.</summary>
    public static FontFace? Find(string? configuredFont, Func<FontFace, bool> drawsJapanese, IEnumerable<FontCandidate> others)
    {
        foreach (var candidate in Candidates(configuredFont, others))
        {
            // The probe hands the face to the native rasteriser, which must only see checked tables.
            if (TryLoad(candidate, out var face, out var problem) && (problem = FontTables.Problem(face.Data)) is null && drawsJapanese(face))
            {
                Debug.Log($"Font: {face.Description}");
                return face;
            }

            var why = problem ?? "it draws no Japanese glyphs";
            if (candidate.Origin == "settings")
            {
                Debug.LogError($"The font named in the settings, {candidate.Path}, cannot be used: {why}. The system's Japanese fonts are tried instead.");
            }
            else if (problem is not "the file does not exist")
            {
                Debug.LogWarning($"Font {candidate} skipped: {why}.");
            }
        }

        return null;
    }

    public static IEnumerable<FontCandidate> Candidates(string? configuredFont) => Candidates(configuredFont, SystemCandidates());

    private static IEnumerable<FontCandidate> Candidates(string? configuredFont, IEnumerable<FontCandidate> others)
    {
        var seen = new HashSet<(string, int?)>();
        IEnumerable<FontCandidate> configured = configuredFont is { Length: > 0 } ? [FontCandidate.Parse(configuredFont, "settings")] : [];
        foreach (var c in configured.Concat(others))
        {
            if (seen.Add((c.Path, c.FaceIndex)))
            {
                yield return c;
            }
        }
    }

    /// <summary>Reads a candidate and takes its Japanese face out of a collection.</summary>
    public static bool TryLoad(FontCandidate candidate, out FontFace face, out string? problem)
    {
        face = null!;
        if (!File.Exists(candidate.Path))
        {
            problem = "the file does not exist";
            return false;
        }

        if (FileKind.NotAFile(candidate.Path) is { } kind)
        {
            problem = "it is " + kind;
            return false;
        }

        try
        {
            var (data, index) = FontCollection.ReadFace(candidate.Path, candidate.FaceIndex);
            face = new FontFace(data, FontCollection.FileTypeOf(data), FontCollection.LineHeightPerEm(data), $"{candidate.Path} face {index}");
            problem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException)
        {
            problem = e.Message.TrimEnd('.');
            return false;
        }
    }

    private static IEnumerable<FontCandidate> SystemCandidates()
    {
        // A usual Japanese font where the system keeps it answers without starting fontconfig's tools.
        foreach (var path in KnownPaths())
        {
            if (File.Exists(path))
            {
                yield return new FontCandidate(path, null, "system");
            }
        }

        if (!OperatingSystem.IsWindows())
        {
            foreach (var line in RunFontconfig("fc-match", "-f", "%{file}:%{index}", ":lang=ja"))
            {
                yield return FontCandidate.Parse(line, "fontconfig");
            }

            // Faces of one collection are listed one by one; the file is enough, its Japanese face is picked when loading.
            var listed = RunFontconfig("fc-list", "-f", "%{file}\n", ":lang=ja")
                .Distinct(StringComparer.Ordinal)
                .OrderByDescending(Preference);
            foreach (var file in listed)
            {
                yield return new FontCandidate(file, null, "fontconfig");
            }
        }
    }

    private static readonly string[] WindowsFontFiles = ["YuGothM.ttc", "YuGothR.ttc", "meiryo.ttc", "msgothic.ttc"];

    private static IEnumerable<string> KnownPaths()
    {
        if (OperatingSystem.IsWindows())
        {
            var fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            return WindowsFontFiles.Select(f => Path.Combine(fonts, f));
        }

        if (OperatingSystem.IsMacOS())
        {
            return
            [
                "/System/Library/Fonts/ヒラギノ角ゴシック W3.ttc",
                "/System/Library/Fonts/ヒラギノ角ゴシック W4.ttc",
                "/System/Library/Fonts/ヒラギノ丸ゴ ProN W4.ttc",
                "/System/Library/Fonts/Hiragino Sans GB.ttc",
            ];
        }

        return
        [
            "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
            "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc",
            "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
            "/usr/share/fonts/opentype/ipafont-gothic/ipag.ttf",
            "/usr/share/fonts/truetype/vlgothic/VL-Gothic-Regular.ttf",
            "/usr/share/fonts/truetype/takao-gothic/TakaoGothic.ttf",
            "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        ];
    }

    /// <summary>Plain gothic faces read best at game sizes; serif, mincho and bold ones come later.</summary>
    private static int Preference(string path)
    {
        var name = Path.GetFileName(path);
        var score = 0;
        if (name.Contains("Sans", StringComparison.OrdinalIgnoreCase) || name.Contains("Goth", StringComparison.OrdinalIgnoreCase))
        {
            score += 2;
        }

        if (name.Contains("Serif", StringComparison.OrdinalIgnoreCase) || name.Contains("Mincho", StringComparison.OrdinalIgnoreCase))
        {
            score -= 2;
        }

        if (name.Contains("Bold", StringComparison.OrdinalIgnoreCase) || name.Contains("Mono", StringComparison.OrdinalIgnoreCase))
        {
            score -= 1;
        }

        return score;
    }

    private static List<string> RunFontconfig(string tool, params string[] args)
    {
        var lines = new List<string>();
        try
        {
            var start = new ProcessStartInfo(tool)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in args)
            {
                start.ArgumentList.Add(a);
            }

            using var process = Process.Start(start);
            if (process is null)
            {
                return lines;
            }

            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            // A font cache being rebuilt can take a few seconds; a tool that hangs is given up on.
            var output = process.StandardOutput.ReadToEndAsync();
            if (!output.Wait(TimeSpan.FromSeconds(15)) || !process.WaitForExit(1_000))
            {
                process.Kill();
                return lines;
            }

            lines.AddRange(output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // No fontconfig on this system: the known paths are tried instead.
        }

        return lines;
    }
}
