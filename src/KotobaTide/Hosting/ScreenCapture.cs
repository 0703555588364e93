using System.Globalization;
using System.Text;
using KotobaTide.Engine.Animation;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Rendering;
using Raylib_cs;

namespace KotobaTide.Hosting;

/// <summary>
/// Saves screenshots into the capture folder: the first frame (with the render check beside it),
/// a shot each time the main canvas animator plays a state, and one on F12. Shots are read from
/// the frame just drawn, before it is shown. A state's shot waits a moment, so that the screen
/// shows the state rather than the instant it began.
/// </summary>
internal sealed class ScreenCapture : IDisposable
{
    public const string FirstFrameFile = "first-frame.png";
    private const string MainCanvas = "MainCanvas";

    private readonly string _folder;
    private readonly GlyphAtlas _atlas;
    /// <summary>Frames a state's shot waits, about half a second at the usual frame rates.</summary>
    private const int SettleFrames = 24;

    /// <summary>States of the scene content whose moving moments are worth a shot, and how many seconds after the state they are.</summary>
    private static readonly Dictionary<string, double[]> MomentShots = new()
    {
        ["PiratesAtk"] = [1.45, 2.4, 3.2],
        ["swim"] = [0.6, 1.1, 1.6],
        ["OpenBox"] = [0.9],
        ["ShowChangeChara"] = [1.2],
        ["ShowGetCharaPnl"] = [1.2],
        ["ShowMovieToCharaPnl"] = [0.8],
        ["ShowPrizePnl"] = [0.8],
        ["HideMovieToCharaPnlToPrize"] = [1.0],
        ["showBonusClear"] = [0.8],
    };

    private readonly List<(string Name, long Due)> _requests = [];
    private readonly List<(string Name, double At)> _moments = [];
    private readonly GameEngine _engine;
    private long _frame;
    private bool _firstDone;
    private int _count;

    public ScreenCapture(string folder, GlyphAtlas atlas, GameEngine engine)
    {
        _engine = engine;
        _folder = folder;
        _atlas = atlas;
        Directory.CreateDirectory(folder);
        engine.AnimatorStatePlayed += OnStatePlayed;
    }

    public void RequestManual() => _requests.Add(("F12", _frame));

    /// <summary>Call after the frame has been drawn and before it is shown; true when a shot was saved.</summary>
    public bool AfterDraw()
    {
        _frame++;
        var now = Raylib.GetTime();
        for (var i = _moments.Count - 1; i >= 0; i--)
        {
            if (_moments[i].At <= now)
            {
                _requests.Add((_moments[i].Name, _frame));
                _moments.RemoveAt(i);
            }
        }

        var due = _requests.Where(r => r.Due <= _frame).ToList();
        if (_firstDone && due.Count == 0)
        {
            return false;
        }

        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!_firstDone)
            {
                _firstDone = true;
                Save(image, FirstFrameFile);
                File.WriteAllText(Path.Combine(_folder, RenderCheck.FileName), RenderCheck.Report(_atlas));
            }

            string? saved = null;
            foreach (var (request, _) in due)
            {
                var name = string.Create(CultureInfo.InvariantCulture, $"{++_count:D4}-{SafeName(request)}.png");
                if (saved is null)
                {
                    Save(image, name);
                    saved = name;
                }
                else
                {
                    // Several states in one frame show the same picture.
                    File.Copy(Path.Combine(_folder, saved), Path.Combine(_folder, name), overwrite: true);
                }
            }
        }
        finally
        {
            _requests.RemoveAll(r => r.Due <= _frame);
            Raylib.UnloadImage(image);
        }

        return true;
    }

    public void Dispose() => _engine.AnimatorStatePlayed -= OnStatePlayed;

    private void OnStatePlayed(Animator animator, string state)
    {
        if (animator.Name == MainCanvas)
        {
            _requests.Add((state, _frame + SettleFrames));
        }
        else if (MomentShots.TryGetValue(state, out var after))
        {
            foreach (var seconds in after)
            {
                _moments.Add((state, Raylib.GetTime() + seconds));
            }
        }
    }

    private void Save(Image image, string name)
    {
        var path = Path.Combine(_folder, name);
        if (!Raylib.ExportImage(image, path))
        {
            Debug.LogError($"Screenshot {path} could not be written.");
        }
    }

    private static string SafeName(string state)
    {
        var sb = new StringBuilder();
        foreach (var ch in state)
        {
            sb.Append(char.IsLetterOrDigit(ch) || ch is '-' or '_' ? ch : '_');
        }

        return sb.Length == 0 ? "state" : sb.ToString();
    }
}
