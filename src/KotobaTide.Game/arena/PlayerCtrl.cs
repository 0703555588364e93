/*
 * Turns what a player touches into changes of the match, choosing the reaction by the touched
 * object's name. Contacts count only while GameManager has a game running. The watered and eaten
 * flags are set on the first such event and stop it from being handled again while they stay set.
 * A touch of the shark goes through TakenBy, which checks eaten itself and can also be called from
 * outside.
 */
using System.Globalization;
using System.Numerics;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Engine.Physics;
using KotobaTide.Game.Audio;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Skills;
using KotobaTide.Game.Topics;

namespace KotobaTide.Game.Arena;

/// <summary>One player's holder: reacts to the sea, the shark, the bonus markers and the key.</summary>
public sealed class PlayerCtrl : Component
{
    public int playerID;
    public bool watered;
    public bool eaten;

    public override void OnTriggerEnter(Collider other)
    {
        var game = GameManager.instance;
        if (game is null || !game.isGaming)
        {
            return;
        }

        var name = other.GameObject.Name;
        Debug.Log(name + "にあたった！");

        if (name == "Water" && !watered)
        {
            if (playerID == 2)
            {
                game.KeyObj.SetActive(false);
            }

            if (SkillManager.instance is { } skills)
            {
                if (skills.isPiratesing)
                {
                    InputManager.instance!.canvasAnm.Play("Default");
                }

                skills.isSomeoneWatered = true;
            }

            // Set before the call, so that a contact raised during it already finds this player
            // watered.
            watered = true;
            game.FloatWaterPlayer(GameObject);
        }

        if (name == "SharkEat(Clone)")
        {
            TakenBy(other.Transform);
        }

        // The marker's number is read from its tag, so a tag that is not a whole number is passed
        // over without an error.
        if (name == "PointCol" && !eaten && int.TryParse(other.GameObject.Tag, NumberStyles.Integer, CultureInfo.InvariantCulture, out var key))
        {
            game.ColBonusPoint(key);
        }

        if (name == "BonusGoalCol" && !eaten)
        {
            game.isBonusClear = true;
            game.goalPointConfetti.SetActive(true);
        }

        if (name == "KeyObj")
        {
            other.GameObject.SetActive(false);
            game.KeyPickEffe.SetActive(true);
            SoundManager.Play(Sfx.Key);
            // At MaxKeys the count stays put, though the key still vanishes and sounds.
            PlayerPrefs.SetInt(PrefKeys.KeyNum, Math.Min(StoredValues.Keys + 1, StoredValues.MaxKeys));
            game.SetKeyText();
        }
    }

    /// <summary>The shark carries this player away; a second shark changes nothing.</summary>
    public void TakenBy(Transform shark)
    {
        if (eaten || GameManager.instance is not { } game)
        {
            return;
        }

        // playerID is the index here, so it must lie within isDeath.
        game.isDeath[playerID] = true;
        eaten = true;
        Transform.SetParent(shark);
        Transform.RotateWorld(new Vector3(-61f, 91f, 0f));
    }
}
