using KotobaTide.Engine.Core;
using KotobaTide.Engine.Rendering;
using KotobaTide.Engine.Sequencing;
using KotobaTide.Engine.Tweening;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Ads;
using KotobaTide.Game.Audio;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Scenes;
using KotobaTide.Game.Skills;
using KotobaTide.Game.Topics;

namespace KotobaTide.Game.Arena;

public sealed partial class GameManager
{
    /// <summary>Stacks one block per character of <paramref name="word"/> on a lane (only lane 2 in the bonus stage).</summary>
    public void AddCube(int raneID, string word)
    {
        if (isBonusMode && raneID != 2)
        {
            return;
        }

        StartSequence(AddCubeCol(raneID, word), nameof(AddCubeCol));
    }

    public IEnumerator<Wait> AddCubeCol(int raneID, string word)
    {
        PlayState(PlayerAnm[raneID], "Jump");
        for (var i = 0; i < word.Length; i++)
        {
            playerWrap[raneID].Transform.TweenMove(cubeAddPos[raneID].Position, 0.5f);
            var block = Instantiate(cubeTemplate, cubeRane[raneID]);
            block.Transform.Position = cubeAddPos[raneID].Position;
            var height = block.Transform.Position.Y;
            if (raneID == 2)
            {
                cubePosY0.Add(height);
                GameSession.Of(Engine).Haptics?.LightImpact();
            }
            else if (block.Transform.Find("cube")?.GameObject.GetComponent<MeshRenderer>() is { } mesh)
            {
                mesh.Material = enemyCubeMaterial;
            }

            nowTopCubePos[raneID] = height;
            if (block.Transform.Find("cube/Canvas/Text")?.GameObject.GetComponent<Text>() is { } label)
            {
                label.Value = word[word.Length - 1 - i].ToString();
                if (raneID != 2)
                {
                    label.Color = BlockPalette.EnemyLetters;
                }
            }

            haveCubeNum[raneID]++;
            SoundManager.Play(Sfx.BlockLand, BlockPitch(haveCubeNum[raneID]), raneID == 2 ? 1f : 0.35f);
            cubeAddPos[raneID].Position = block.Transform.Find("cube/addPos")!.Position;
            yield return Wait.Seconds(0.25f);
        }

        PlayState(PlayerAnm[raneID], "Land");

        if (SkillManager.instance is { isPlusBlocking: true } skills)
        {
            skills.isPlusBlocking = false;
        }
        else
        {
            landNum++;
        }

        if (landNum != livePlayerNum)
        {
            yield break;
        }

        InputManager.instance!.isAnsweringTime = false;
        landNum = 0;
        if (isAllLand)
        {
            yield break;
        }

        isAllLand = true;
        var end = EndOfTurn();
        while (end.MoveNext())
        {
            yield return end.Current;
        }
    }

    /// <summary>
    /// Every live player's blocks have landed. The first landing opens the entry; after an answer the sea
    /// rises (behind an interstitial when one is due), and in the bonus stage the stage ends or goes on.
    /// </summary>
    private IEnumerator<Wait> EndOfTurn()
    {
        if (!doRiseWater)
        {
            InputManager.instance!.OpenKeyboard();
            if (isBonusMode)
            {
                bonusTimerCol?.Start();
            }

            doRiseWater = true;
            yield break;
        }

        yield return Wait.Seconds(isBonusMode ? 0.2f : 0.25f);
        var ads = AdManager.instance!;
        if (!isBonusMode)
        {
            RiseWaterAfterInterstitial(ads);
            yield break;
        }

        var bonusEnd = EndOfBonusTurn(ads);
        while (bonusEnd.MoveNext())
        {
            yield return bonusEnd.Current;
        }
    }

    /// <summary>The sea rises at once on the very first turn of the game and in remote-settings mode; otherwise after the interstitial the count calls for.</summary>
    private void RiseWaterAfterInterstitial(AdManager ads)
    {
        if (tournamentNum == 1 && roundNum == 0)
        {
            ads.crntCount++;
            StartRiseWater();
        }
        else if (!ads.IsRSMode)
        {
            ads.AddInsteCount(StartRiseWater);
        }
        else
        {
            StartRiseWater();
        }
    }

    /// <summary>A bonus turn ends in the clear, in the end of the stage, or in the next entry (behind the stage's one interstitial).</summary>
    private IEnumerator<Wait> EndOfBonusTurn(AdManager ads)
    {
        if (isBonusClear)
        {
            BonusStageClear();
        }
        else if (isBonusGameEnd)
        {
            canvasAnm.Play("showBonusFinish");
            if (PlayerPrefs.GetInt(PrefKeys.UseOriginalKeyboard) == 1)
            {
                InputManager.instance!.OriginalKeyboardObj.SetActive(false);
            }

            yield return Wait.Seconds(0.5f);
            targetBGTfm.LocalScale = System.Numerics.Vector3.Zero;
            StartRiseWater();
        }
        else if (showedBonusInste)
        {
            InputManager.instance!.OpenKeyboard();
        }
        else
        {
            ads.AddInsteCountInBonus(() =>
            {
                ResumeBonusTimer();
                showedBonusInste = true;
                ads.crntCount++;
                ads.crntInsteInterval = ads.insteInterval - 20;
                InputManager.instance!.OpenKeyboardDelay();
            });
        }
    }

    /// <summary>A landing block sounds higher the taller its stack already is.</summary>
    private static float BlockPitch(int blocks) => 1f + MathF.Min(blocks, 30) * 0.03f;

    /// <summary>The opening stack: four blank blocks on every lane, or twelve on lane 2 in the bonus stage.</summary>
    public void StartGame()
    {
        if (isBonusMode)
        {
            StartSequence(AddCubeCol(2, "            "), nameof(AddCubeCol));
            return;
        }

        for (var slot = 0; slot < 5; slot++)
        {
            StartSequence(AddCubeCol(slot, "    "), nameof(AddCubeCol));
        }

        if (haveKeyNum <= 2)
        {
            KeyObj.SetActive(true);
        }
    }

    /// <summary>Closes the gaps left by eliminated players.</summary>
    public void UpdateRanePos()
    {
        var n = 0;
        for (var s = 0; s < 5; s++)
        {
            if (!isDeath[s])
            {
                n++;
            }
        }

        var targets = n switch { 2 => ranePos2, 3 => ranePos3, 4 => ranePos4, _ => null };
        if (targets is null)
        {
            return;
        }

        var k = 0;
        for (var s = 0; s < 5; s++)
        {
            if (!isDeath[s])
            {
                cubeRane[s].TweenMove(targets[k].Position, 1f);
                k++;
            }
        }
    }

    public void SetCameraPos() => cameraTfm.TweenMoveZ(cameraTfm.Position.Z + 3f, 1.5f);
}
