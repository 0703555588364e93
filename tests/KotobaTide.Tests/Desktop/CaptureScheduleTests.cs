/*
 * Drives a CaptureSchedule with a simulated clock. Frames stands in for the drawing loop: it moves
 * the clock, lets FrameDrawn fill the shared _due list, collects the names and ends the round with
 * DueTaken. Most tests draw one frame beforehand, so that the "first" shot is out of the way.
 */
using KotobaTide.Hosting;

namespace KotobaTide.Tests.Desktop;

/// <summary>When the screen capture takes its shots and what it calls them, without a window.</summary>
public sealed class CaptureScheduleTests
{
    private readonly CaptureSchedule _schedule = new();
    private readonly List<string> _due = [];
    private double _now;

    /// <summary>Draws frames at 60 a second; the names of the shots taken, in order.</summary>
    private List<string> Frames(int count)
    {
        var taken = new List<string>();
        for (var i = 0; i < count; i++)
        {
            _now += 1.0 / 60;
            // Also true for the very first frame, when no state is due, which is why TakeFirst is
            // asked separately.
            if (_schedule.FrameDrawn(_now, _due))
            {
                if (_schedule.TakeFirst())
                {
                    taken.Add("first");
                }

                // NextFileName uses up a number per call. AddRange runs the lazy Select at once,
                // so the names are made before DueTaken.
                taken.AddRange(_due.Select(_schedule.NextFileName));
                _schedule.DueTaken();
            }
        }

        return taken;
    }

    [Fact]
    public void The_first_frame_is_read_once_and_then_only_frames_with_a_shot_due()
    {
        Assert.Equal(["first"], Frames(1));
        Assert.Empty(Frames(100));
    }

    [Fact]
    public void A_main_canvas_state_is_shot_once_it_has_settled()
    {
        Frames(1);
        _schedule.StatePlayed(CaptureSchedule.MainCanvas, "showTitle", _now);

        Assert.Empty(Frames(CaptureSchedule.SettleFrames - 1));
        Assert.Equal(["0001-showTitle.png"], Frames(1));
        Assert.Empty(Frames(60));
    }

    [Fact]
    public void F12_is_shot_in_the_next_frame_and_the_numbers_go_on_in_order()
    {
        Frames(1);
        _schedule.RequestManual();
        Assert.Equal(["0001-F12.png"], Frames(1));
        _schedule.RequestManual();
        Assert.Equal(["0002-F12.png"], Frames(1));
    }

    [Fact]
    public void States_settling_in_the_same_frame_each_get_their_own_file()
    {
        Frames(1);
        _schedule.StatePlayed(CaptureSchedule.MainCanvas, "showResult", _now);
        _schedule.StatePlayed(CaptureSchedule.MainCanvas, "showWin", _now);

        Assert.Equal(["0001-showResult.png", "0002-showWin.png"], Frames(CaptureSchedule.SettleFrames));
    }

    [Fact]
    public void A_moving_moment_of_the_scene_content_is_shot_at_its_times_and_other_animators_are_not()
    {
        Frames(1);
        _schedule.StatePlayed("Shark", "swim", _now);
        _schedule.StatePlayed("Shark", "idle", _now);

        Assert.Empty(Frames(30));
        // Nothing comes in the first half second; all three shots fall within the next 70 frames,
        // and "idle" adds none.
        Assert.Equal(["0001-swim.png", "0002-swim.png", "0003-swim.png"], Frames(70));
        Assert.Empty(Frames(120));
    }

    [Theory]
    [InlineData("show/Result:1", "0001-show_Result_1.png")]
    [InlineData("結果", "0001-結果.png")]
    [InlineData("", "0001-state.png")]
    [InlineData("a-b_c", "0001-a-b_c.png")]
    public void A_state_name_becomes_a_safe_file_name(string state, string file)
    {
        // Played before any frame, so "first" appears too; it takes no number, and the state still
        // gets 0001.
        _schedule.StatePlayed(CaptureSchedule.MainCanvas, state, 0);
        Assert.Equal(["first", file], Frames(CaptureSchedule.SettleFrames));
    }
}
