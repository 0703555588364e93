/*
 * Swaps a write-protected database in as the session's store, reloads the main scene and expects
 * the notice to show that store's problem, including the path. Before the swap and after the
 * normal store is back, the notice must show nothing.
 */
using KotobaTide.Desktop;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Scenes;
using KotobaTide.Tests.Arena;
using KotobaTide.Tests.Desktop;

namespace KotobaTide.Tests.Scenes;

public sealed class SaveProblemNoticeTests
{
    [Fact]
    public void The_player_sees_that_progress_is_not_saved_while_the_store_is_read_only_and_never_otherwise()
    {
        using var m = new MatchHarness();
        var notice = m.Harness.Engine.FindObjectOfType<SaveProblemNotice>()!;
        m.Harness.Seconds(0.1);
        Assert.Null(notice.Shown);

        var folder = Directory.CreateTempSubdirectory("kotobatide-notice-").FullName;
        var path = Path.Combine(folder, "progress.db");
        try
        {
            // Opening and closing the store once creates the database file that is then protected.
            using (new SqlitePreferenceStore(path))
            {
            }

            WriteProtection.Apply(path);
            using var readOnly = new SqlitePreferenceStore(path);
            m.Session.Store = readOnly;
            m.Harness.Engine.Scenes.LoadScene("Main");
            m.UntilNextMatchScene();

            Assert.Equal(readOnly.Problem, notice.Shown);
            Assert.Contains(path, notice.Shown, StringComparison.Ordinal);
        }
        finally
        {
            // The read-only store is already disposed here; protection is lifted before the folder
            // is deleted.
            m.Session.Store = m.Store;
            WriteProtection.Lift(path);
            Directory.Delete(folder, recursive: true);
        }

        m.Harness.Seconds(0.1);
        Assert.Null(notice.Shown);
    }
}
