/*
 * Prepares the match scene before play and runs the opening after the start button. Start in
 * GameManager fills the coin, key and name labels through the setters here, and SetPlayerNames
 * must have run before blocks are stacked, because it fills PlayerAnm. PushStartBtn then launches
 * StartDirection, which brings in the opponents and hands over to StartGame. Slot 2 is the human
 * player throughout, and the other slots are opponents.
 */
using System.Globalization;
using KotobaTide.Engine.Animation;
using KotobaTide.Engine.Platform;
using KotobaTide.Engine.Sequencing;
using KotobaTide.Engine.Tweening;
using KotobaTide.Game.Foundation;

namespace KotobaTide.Game.Arena;

public sealed partial class GameManager
{
    public void SetCoinText() => coinText.Value = StoredValues.Coins.ToString(CultureInfo.InvariantCulture);

    public void SetKeyText()
    {
        // Refreshes the cached count as well as the label, since StartGame reads haveKeyNum to
        // decide whether the key object appears.
        haveKeyNum = StoredValues.Keys;
        keyText.Value = haveKeyNum.ToString(CultureInfo.InvariantCulture) + "/3";
    }

    /// <summary>Dresses the five players in five different characters and names them.</summary>
    public void SetPlayerNames()
    {
        var h = StoredValues.Index(PrefKeys.NowSetCharaID, PlayerObjPre.Length);
        // Seeding the list with the human's character keeps opponents from drawing it. The redraw
        // loop ends only while an unused index is left, so PlayerObjPre needs at least as many
        // entries as playerWrap.
        var used = new List<int> { h };
        for (var s = 0; s < playerWrap.Length; s++)
        {
            int id;
            if (s == 2)
            {
                id = h;
            }
            else
            {
                do
                {
                    id = Engine.Random.Range(0, PlayerObjPre.Length);
                }
                while (used.Contains(id));

                used.Add(id);
            }

            var model = Instantiate(PlayerObjPre[id], playerWrap[s].Transform);
            PlayerAnm[s] = model.GetComponentInChildren<Animator>();
        }

        var name = StoredValues.Text(PrefKeys.PlayerName, nameTextInput.CharacterLimit > 0 ? nameTextInput.CharacterLimit : int.MaxValue);
        playerNameText[2].Value = name;
        nameTextInput.Text = name;

        var n = ENEMY_NAME_STR.Length;
        for (var i = 0; i < n; i++)
        {
            // Swapping each position with itself or a later one shuffles the names in place, so
            // the slots below can read them by index without repeating an entry.
            var j = Engine.Random.Range(i, n);
            (ENEMY_NAME_STR[i], ENEMY_NAME_STR[j]) = (ENEMY_NAME_STR[j], ENEMY_NAME_STR[i]);
        }

        for (var s = 0; s < 5; s++)
        {
            if (s != 2)
            {
                playerNameText[s].Value = ENEMY_NAME_STR[s];
            }
        }
    }

    /// <summary>The name box ended editing.</summary>
    public void ChangePlayerName()
    {
        var name = nameTextInput.Text;
        if (name.Length == 0)
        {
            name = "あなた";
            nameTextInput.Text = name;
        }

        PlayerPrefs.SetString(PrefKeys.PlayerName, name);
        playerNameText[2].Value = name;
    }

    public void PushStartBtn()
    {
        Topics.InputManager.instance?.ClaimTyping();
        canvasAnm.Play("hideTitle");
        cameraTfm.TweenMove(initCameraTfm.Position, 2.5f);
        StartSequence(StartDirection(), nameof(StartDirection));
    }

    /// <summary>The opening: the four opponents join one after another.</summary>
    public IEnumerator<Wait> StartDirection()
    {
        yield return Wait.Seconds(0.5f);
        var joined = 0;
        opponentNumText.Value = "0/4";
        // Slots enter in the order 1, 3, 0, 4. The pauses add up to 2.3 seconds, so with the waits
        // before and after, StartGame runs about 5.3 seconds after the button.
        foreach (var (slot, pause) in new[] { (1, 0.4f), (3, 0.7f), (0, 0.6f), (4, 0.6f) })
        {
            playerWrap[slot].SetActive(true);
            cubeRane[slot].TweenMoveY(cubeRane[2].Position.Y, 0.5f);
            joined++;
            opponentNumText.Value = joined.ToString(CultureInfo.InvariantCulture) + "/4";
            yield return Wait.Seconds(pause);
        }

        canvasAnm.Play("moveStartVector");
        yield return Wait.Seconds(2.5f);
        // StartGame only starts the stacking sequences, so isGaming turns true without waiting for
        // the blocks to land.
        StartGame();
        isGaming = true;
    }

    public IEnumerator<Wait> ShowHeaderSafeArea()
    {
        yield return Wait.Seconds(0.2f);
        HeaderSafeArea.SetActive(true);
    }

    public void PushRetry() => Engine.Scenes.LoadScene("Main");

    public void PushCharaChangeBtn() => Engine.Scenes.LoadScene("ChangeChara");

    /// <summary>Debug control: books a tournament win without playing and reloads the match.</summary>
    public void DebugNextStage()
    {
        tournamentNum = PlayerPrefs.SaturatingAdd(tournamentNum, 1);
        PlayerPrefs.SetInt(PrefKeys.TournamentNum, tournamentNum);
        NowIslandProgress++;
        // With five fill values the limit is 4, so going from 3 to 4 moves on to the next island,
        // and the remainder wraps the last island to the first.
        if (NowIslandProgress >= ISLAND_PROGRESS_FILLNUM.Length - 1)
        {
            NowIslandID = (NowIslandID + 1) % IslandObjPre.Length;
            PlayerPrefs.SetInt(PrefKeys.NowIslandID, NowIslandID);
        }

        PlayerPrefs.SetInt(PrefKeys.NowIslandProgress, NowIslandProgress);
        Engine.Scenes.LoadScene("Main");
    }

    /// <summary>
    /// A slot without an animator is skipped, so callers need no null check.
    /// </summary>
    private static void PlayState(Animator? animator, string state) => animator?.Play(state);
}
