using System.Globalization;
using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Engine.Physics;
using KotobaTide.Engine.Platform;
using KotobaTide.Engine.Sequencing;
using KotobaTide.Engine.Tweening;
using KotobaTide.Game.Arena;
using KotobaTide.Game.Audio;
using KotobaTide.Game.Topics;

namespace KotobaTide.Game.Skills;

public sealed partial class SkillManager
{
    /// <summary>The ship fires at every other living lane; the turn goes on unless someone fell in.</summary>
    public IEnumerator<Wait> PiratesAtkCol(int cannonPlayer)
    {
        var game = GameManager.instance!;
        // The field and the kana keyboard go with the topic header and are opened again when the ship
        // has gone, unless the attack ended the turn by knocking someone into the sea.
        InputManager.instance!.inputField.DeactivateInputField();
        InputManager.instance.OriginalKeyboardObj.SetActive(false);
        PiratesAnm?.Play("showPiratesUI", 0, 0f);
        StartSequence(HideTargetBG(cannonPlayer), nameof(HideTargetBG));
        if (PiratesPlayerNameText is not null)
        {
            var caller = game.playerNameText[cannonPlayer].Value;
            PiratesPlayerNameText.Value = (caller == "あなた" ? "プレイヤー" : caller) + "が海賊を呼んだ！";
        }

        game.PlayerAnm[cannonPlayer]?.Play("CallPirates");
        PiratesShipAnm?.Play("PiratesAtk", 0, 0f);
        yield return Wait.Seconds(1.2f);

        for (var i = 0; i < 5; i++)
        {
            if (i == cannonPlayer || game.isDeath[i])
            {
                continue;
            }

            FireAt(i);
            yield return Wait.Seconds(0.1f);
        }

        yield return Wait.Seconds(1.6f);
        isPiratesing = false;
        if (isSomeoneWatered)
        {
            yield break;
        }

        var input = InputManager.instance!;
        input.canvasAnm.Play("showTargetBGs");
        yield return Wait.Seconds(0.1f);
        input.InputOpen();
    }

    /// <summary>Takes the topic header away while the ship fires.</summary>
    public static IEnumerator<Wait> HideTargetBG(int cannonPlayer)
    {
        var canvasAnm = InputManager.instance!.canvasAnm;
        if (cannonPlayer == 2)
        {
            canvasAnm.Play("hideTargetBGs");
            yield return Wait.Seconds(0.2f);
        }

        canvasAnm.Play("Default");
    }

    /// <summary>Knocks the top blocks off a hit lane and lets its player drop onto the new top.</summary>
    public IEnumerator<Wait> ExplodeBlockCol(int explodePlayerID)
    {
        var lane = explodePlayerID;
        Debug.Log(lane.ToString(CultureInfo.InvariantCulture) + ":explodePlayerID");
        var game = GameManager.instance!;
        var blocks = StandingBlocks(game.cubeRane[lane]);
        var k = blocks.Count;

        // A short lane loses what keeps at least one block under its player.
        var n = Math.Min(EXPLODE_NUM, k - 1);
        if (n <= 0)
        {
            yield break;
        }

        var spin = (Transform.Right + Transform.Up) / 2f * 30f;
        for (var j = 0; j < n; j++)
        {
            var block = blocks[k - 1 - j];
            if (block.GameObject.GetComponent<Rigidbody>() is { } body)
            {
                body.IsKinematic = false;
                body.AddForce(new Vector3(Engine.Random.Range(-1.9f, 1.91f), 1f, Engine.Random.Range(-8f, -6f)), ForceMode.Impulse);
                body.AddTorque(spin, ForceMode.Impulse);
            }

            game.haveCubeNum[lane]--;
            block.GameObject.Destroy(2f);
        }

        var top = blocks[k - 1 - n];
        // The sea is clamped by the lanes' tops, so the lowered top counts from now on.
        game.nowTopCubePos[lane] = top.Position.Y;
        var animator = game.PlayerAnm[lane];
        animator?.Play("Jump");
        yield return Wait.Seconds(0.3f);

        var holder = game.playerWrap[lane];
        var ctrl = holder.GetComponent<PlayerCtrl>();
        holder.Transform.TweenMove(top.Position, 0.75f).SetEase(Ease.InQuad).OnComplete(() =>
        {
            if (ctrl is { watered: true })
            {
                return;
            }

            animator?.Play("Land");
            if (top.Find("cube/addPos") is { } addPos)
            {
                game.cubeAddPos[lane].Position = addPos.Position;
            }
        });
    }

    private void FireAt(int lane)
    {
        var ship = PiratesShipAnm!.Transform;
        var muzzle = CannonStartPos!.Position;
        var blast = Instantiate(CannonEffePre!, ship);
        blast.Transform.Position = muzzle;
        SoundManager.Play(Sfx.Cannon, 0.9f + lane * 0.05f);
        blast.Destroy(2f);

        var ball = Instantiate(CannonPre!, ship);
        ball.Transform.Position = muzzle;
        var target = GameManager.instance!.cubeAddPos[lane].Position - new Vector3(0f, 2f, 0f);
        ball.Transform.TweenMove(target, 0.5f).SetEase(Ease.InQuad).OnComplete(() =>
        {
            ball.Destroy();
            var hit = Instantiate(CannonEffePre!, ship);
            hit.Transform.Position = target;
            SoundManager.Play(Sfx.Blast);
            hit.Destroy(2f);
            StartSequence(ExplodeBlockCol(lane), nameof(ExplodeBlockCol));
        });
    }

    /// <summary>The lane's blocks that still stand, bottom first (knocked-off ones fall until they are gone).</summary>
    private static List<Transform> StandingBlocks(Transform lane)
    {
        var blocks = new List<Transform>(lane.Children.Count);
        foreach (var child in lane.Children)
        {
            if (child.GameObject.IsDestroyed || child.GameObject.GetComponent<Rigidbody>() is not { IsKinematic: true } || child.Find("cube/addPos") is null)
            {
                continue;
            }

            blocks.Add(child);
        }

        return blocks;
    }
}
