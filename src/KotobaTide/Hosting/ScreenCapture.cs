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

    /// <summary>The last frame of the frame measurement (--measure-frames with --capture).</summary>
    public const string BusiestMomentFile = "busiest-moment.png";

    private readonly string _folder;
    private readonly GlyphAtlas _atlas;
    private readonly CaptureSchedule _schedule = new();
    private readonly List<string> _due = [];
    private readonly GameEngine _engine;

    public ScreenCapture(string folder, GlyphAtlas atlas, GameEngine engine)
    {
        _engine = engine;
        _folder = folder;
        _atlas = atlas;
        Directory.CreateDirectory(folder);
        engine.AnimatorStatePlayed += OnStatePlayed;
        _hands = KotobaTide.Game.GameSession.Of(engine).AutoPlayer?.Hands;
        if (_hands is not null)
        {
            _hands.Moment += OnPadMoment;
        }
    }

    private readonly KotobaTide.Game.Autoplay.PadHands? _hands;

    /// <summary>The scripted controller's moments (a flick, the focus on a button before A) get a shot each.</summary>
    private void OnPadMoment(string what) => _schedule.RequestNamed("pad-" + what);

    public void RequestManual() => _schedule.RequestManual();

    /// <summary>Call after the frame has been drawn and before it is shown; true when a shot was saved.</summary>
    public bool AfterDraw()
    {
        if (!_schedule.FrameDrawn(Raylib.GetTime(), _due))
        {
            return false;
        }

        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (_schedule.TakeFirst())
            {
                Save(image, FirstFrameFile);
                File.WriteAllText(Path.Combine(_folder, RenderCheck.FileName), RenderCheck.Report(_atlas));
            }

            string? saved = null;
            foreach (var request in _due)
            {
                var name = _schedule.NextFileName(request);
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
            _schedule.DueTaken();
            Raylib.UnloadImage(image);
        }

        return true;
    }

    /// <summary>Saves the frame just drawn as <paramref name="name"/>, now; call before it is shown.</summary>
    public void SaveFrame(string name)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Save(image, name);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        _engine.AnimatorStatePlayed -= OnStatePlayed;
        if (_hands is not null)
        {
            _hands.Moment -= OnPadMoment;
        }
    }

    private void OnStatePlayed(Animator animator, string state) => _schedule.StatePlayed(animator.Name, state, Raylib.GetTime());

    private void Save(Image image, string name)
    {
        var path = Path.Combine(_folder, name);
        if (!Raylib.ExportImage(image, path))
        {
            Debug.LogError($"Screenshot {path} could not be written.");
        }
    }
}
