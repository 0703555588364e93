using System.Globalization;
using System.Text;

namespace KotobaTide.Hosting;

/// <summary>
/// When the screen capture takes its shots and what it names them: the first frame, a main canvas
/// state once it has settled (<see cref="SettleFrames"/> frames on), the moving moments of some states
/// of the scene content a few seconds after them, and F12 at once. Numbered in the order they are taken.
/// </summary>
internal sealed class CaptureSchedule
{
    public const string MainCanvas = "MainCanvas";

    /// <summary>Frames a state's shot waits, about half a second at the usual frame rates.</summary>
    public const int SettleFrames = 24;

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
    private long _frame;
    private bool _firstDone;
    private int _count;

    public void RequestManual() => _requests.Add(("F12", _frame));

    /// <summary>A shot of the next frame drawn, named <paramref name="name"/>.</summary>
    public void RequestNamed(string name) => _requests.Add((name, _frame));

    /// <summary>An animator played a state at <paramref name="now"/> seconds.</summary>
    public void StatePlayed(string animatorName, string state, double now)
    {
        if (animatorName == MainCanvas)
        {
            _requests.Add((state, _frame + SettleFrames));
        }
        else if (MomentShots.TryGetValue(state, out var after))
        {
            foreach (var seconds in after)
            {
                _moments.Add((state, now + seconds));
            }
        }
    }

    /// <summary>
    /// A frame was drawn at <paramref name="now"/> seconds: <paramref name="due"/> gets the shots due in it;
    /// true when the frame is to be read (it is the first one, or a shot is due).
    /// </summary>
    public bool FrameDrawn(double now, List<string> due)
    {
        _frame++;
        for (var i = _moments.Count - 1; i >= 0; i--)
        {
            if (_moments[i].At <= now)
            {
                _requests.Add((_moments[i].Name, _frame));
                _moments.RemoveAt(i);
            }
        }

        due.Clear();
        foreach (var (name, at) in _requests)
        {
            if (at <= _frame)
            {
                due.Add(name);
            }
        }

        return !_firstDone || due.Count > 0;
    }

    /// <summary>True once: for the first frame read.</summary>
    public bool TakeFirst()
    {
        if (_firstDone)
        {
            return false;
        }

        _firstDone = true;
        return true;
    }

    /// <summary>The file of the next shot of <paramref name="request"/>, as "0001-showTitle.png".</summary>
    public string NextFileName(string request) =>
        string.Create(CultureInfo.InvariantCulture, $"{++_count:D4}-{SafeName(request)}.png");

    /// <summary>The shots due in this frame are done (saved or not).</summary>
    public void DueTaken() => _requests.RemoveAll(r => r.Due <= _frame);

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
