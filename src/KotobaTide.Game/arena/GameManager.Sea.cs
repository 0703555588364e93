using System.Globalization;
using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Sequencing;
using KotobaTide.Engine.Tweening;
using KotobaTide.Game.Audio;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Skills;
using KotobaTide.Game.Topics;

namespace KotobaTide.Game.Arena;

public sealed partial class GameManager
{
    public void StartRiseWater() => StartSequence(StartRiseWaterCol(), nameof(StartRiseWaterCol));

    public IEnumerator<Wait> StartRiseWaterCol()
    {
        PlayerPrefs.AddInt(PrefKeys.AnsweredCount, 1);
        PrefsUtility.SaveList(PrefKeys.Q_history, InputManager.instance!.Q_history);
        canvasAnm.Play("showRiseWater");
        yield return Wait.Seconds(1f);
        RiseWater();
        yield return Wait.Seconds(2f);
        if (!isThereEatPlayer)
        {
            InputManager.instance.OpenKeyboard();
        }
    }

    /// <summary>One rise of the sea, clamped so that it covers only the lowest living stack.</summary>
    public void RiseWater()
    {
        // Past the end of a step table the round keeps its last step.
        var table = RISE_WATER_HEIGHT;
        var h = table[Math.Min(roundTurnNum, table.Length - 1)];
        riseNum += h;

        float b;
        if (riseNum - 2 < cubePosY0.Count && h < cubePosY0.Count)
        {
            b = waterTfm.Position.Y + (cubePosY0[h] - cubePosY0[0]);
        }
        else
        {
            b = cubePosY0.Count > 0 ? cubePosY0[^1] + 1.0f : waterTfm.Position.Y + h;
        }

        b = ClampSea(b, nowTopCubePos, isDeath, out var lowered);
        if ((lowered & (1 << 2)) != 0)
        {
            cameraTfm.SetParent(Transform);
        }

        if (isBonusMode)
        {
            b = playerWrap[2].Transform.Position.Y + 1.0f;
            cameraTfm.SetParent(Transform);
        }

        waterTfm.TweenMoveY(b, 2f);
        sharkEatStartTfm.TweenMoveY(cubeAddPos[2].Position.Y - 3f, 2f);
        roundTurnNum++;
    }

    /// <summary>
    /// The sea's target <paramref name="target"/> clamped, slot by slot in order, to one unit above every
    /// living top it would pass, so that it reaches only the player or players on the lowest stack;
    /// <paramref name="lowered"/> has a bit set for every slot that lowered it.
    /// </summary>
    public static float ClampSea(float target, ReadOnlySpan<float> tops, ReadOnlySpan<bool> taken, out int lowered)
    {
        lowered = 0;
        for (var slot = 0; slot < tops.Length; slot++)
        {
            if (target > tops[slot] && !taken[slot])
            {
                target = tops[slot] + 1.0f;
                lowered |= 1 << slot;
            }
        }

        return target;
    }

    /// <summary>A player fell into the sea: they swim with it until the shark comes.</summary>
    public void FloatWaterPlayer(GameObject wrap)
    {
        isThereEatPlayer = true;
        SoundManager.Play(Sfx.Splash);
        var raneTfm = wrap.Transform.Parent!;
        wrap.Transform.SetParent(waterTfm);
        var ctrl = wrap.GetComponent<PlayerCtrl>()!;
        PlayState(PlayerAnm[ctrl.playerID], "swim");
        StartSequence(SharkEat(wrap, raneTfm), nameof(SharkEat));
    }

    public IEnumerator<Wait> SharkEat(GameObject playerObj, Transform raneTfm)
    {
        yield return Wait.Seconds(1f);
        livePlayerNum--;
        SoundManager.Play(Sfx.SharkBite);
        var shark = Instantiate(SharkEatPre);
        var reach = SharkReachSeconds(shark.Transform.Position, playerObj.Transform.Position, sharkEatEndTfm.Position);
        shark.Transform.TweenPath([playerObj.Transform.Position, sharkEatEndTfm.Position], SharkSwimSeconds, resolution: 10, lookAhead: 0.05f)
            .SetEase(KotobaTide.Engine.Tweening.Ease.Linear);
        raneTfm.TweenMoveY(-50f, 5f);

        // The jaws' contact normally takes the player; a long frame can carry the shark past them
        // between two contact checks, so the player is taken when the shark reaches them in any case.
        yield return Wait.Seconds(reach);
        var ctrl = playerObj.GetComponent<PlayerCtrl>();
        ctrl?.TakenBy(shark.Transform);
        yield return Wait.Seconds(3f - reach);

        cameraTfm.SetParent(Transform);
        UpdateRanePos();
        if (ctrl is not null)
        {
            Announce("taken by the shark: " + playerNameText[ctrl.playerID].Value);
        }

        if (isDeath[2])
        {
            Defeat();
        }
        else if (livePlayerNum == 1)
        {
            Victory();
        }
        else
        {
            resultTitleText[0].SetActive(true);
            resultTitleText[1].SetActive(false);
            if (!alreadyRoundPlus)
            {
                roundNum++;
            }

            alreadyRoundPlus = true;
            roundText.Value = "Round" + roundNum.ToString(CultureInfo.InvariantCulture) + " 突破！";
            roundTurnNum = 0;
            canvasAnm.Play("showResult");
            Announce("round cleared: " + roundText.Value);
            if (roundNum == 2)
            {
                RISE_WATER_HEIGHT = RISE_WATER_HEIGHT_LATER;
            }

            yield return Wait.Seconds(5f);
            alreadyRoundPlus = false;
        }
    }

    private const float SharkSwimSeconds = 4f;

    /// <summary>
    /// When the shark, swimming at an even pace from <paramref name="start"/> through the player to
    /// <paramref name="end"/>, passes the player; at the latest when the sequence goes on.
    /// </summary>
    private static float SharkReachSeconds(Vector3 start, Vector3 player, Vector3 end)
    {
        var toPlayer = Vector3.Distance(start, player);
        var total = toPlayer + Vector3.Distance(player, end);
        return total <= 0f ? 0f : Math.Min(3f, SharkSwimSeconds * toPlayer / total);
    }

    /// <summary>A computer opponent that trails far behind calls the pirates, once per match.</summary>
    public void CheckEnemyPirates()
    {
        if (InputManager.instance!.answerTurn < 2 || usedEnemyPirates || SkillManager.instance is not { } skills)
        {
            return;
        }

        var h = haveCubeNum;
        for (var i = 0; i < 5; i++)
        {
            if (isDeath[i])
            {
                h[i] = h[2];
            }

            if (h[2] < h[i])
            {
                return;
            }
        }

        var m = 0;
        for (var i = 1; i < 5; i++)
        {
            if (h[i] < h[m])
            {
                m = i;
            }
        }

        if (h[2] - h[m] < 5)
        {
            return;
        }

        for (var i = 0; i < 5; i++)
        {
            if (i != m && h[i] - h[m] < 3)
            {
                return;
            }
        }

        usedEnemyPirates = true;
        skills.isPiratesing = true;
        skills.StartSequence(skills.PiratesAtkCol(m), nameof(SkillManager.PiratesAtkCol));
    }
}
