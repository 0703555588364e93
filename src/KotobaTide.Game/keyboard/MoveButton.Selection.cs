using KotobaTide.Engine.Sequencing;

namespace KotobaTide.Game.Keyboard;

public sealed partial class MoveButton
{
    /// <summary>Seconds after a multi-tap release in which the same key steps on instead of adding a character.</summary>
    public const float RenzokuWindowSeconds = 0.75f;

    /// <summary>The flick table: per key, the centre (tap), left, up, right and down characters; "" gives nothing.</summary>
    internal static readonly string[][] FLICK_TABLE =
    [
        ["あ", "い", "う", "え", "お"],
        ["か", "き", "く", "け", "こ"],
        ["さ", "し", "す", "せ", "そ"],
        ["た", "ち", "つ", "て", "と"],
        ["な", "に", "ぬ", "ね", "の"],
        ["は", "ひ", "ふ", "へ", "ほ"],
        ["ま", "み", "む", "め", "も"],
        ["や", "", "ゆ", "", "よ"],
        ["ら", "り", "る", "れ", "ろ"],
        ["", "", "", "", ""],
        ["わ", "を", "ん", "ー", ""],
        ["、", "。", "？", "！", ""],
    ];

    /// <summary>Fills this key's copy of the flick table.</summary>
    public void SetFlickString()
    {
        for (var row = 0; row < FLICK_TABLE.Length; row++)
        {
            FlickString[row] = [.. FLICK_TABLE[row]];
        }
    }

    /// <summary>Selects the character of direction <paramref name="dir"/> (0 centre, 1 left, 2 up, 3 right, 4 down).</summary>
    public void ChangeFlickText(int dir)
    {
        nowSelectingStr = FlickString[KeyID][dir];
        if (FlickKouhoText is not null)
        {
            FlickKouhoText.Value = nowSelectingStr;
        }

        // Back in the centre the bubble stays up and shows the centre character; the release hides it.
        if (dir != 0 && FlickKouho is not null && nowSelectingStr.Length > 0)
        {
            FlickKouho.SetActive(true);
        }
    }

    /// <summary>The multi-tap step: a quick repeat on the same key replaces the last character by the row's next one.</summary>
    public void CheckCenterKey()
    {
        var manager = OriginalInputManager.instance;
        if (manager is null)
        {
            return;
        }

        if (nowSelectingStr != FlickString[KeyID][0])
        {
            manager.WasInputKey = -1;
            manager.RenzokuNum = 0;
            return;
        }

        var index = 0;
        if (manager.WasInputKey == KeyID && isRenzokuTime)
        {
            manager.RemoveOneStr();
            index = manager.RenzokuNum == 4 ? 0 : manager.RenzokuNum + 1;
            if (FlickString[KeyID][index].Length == 0)
            {
                index = index + 1 == 5 ? 0 : index + 1;
            }

            nowSelectingStr = FlickString[KeyID][index];
        }

        StopSequence(checkRenzokuCenterTime);
        checkRenzokuCenterTime = StartSequence(CheckRenzokuCenterTime(), nameof(CheckRenzokuCenterTime));
        manager.WasInputKey = KeyID;
        manager.RenzokuNum = index;
    }

    public IEnumerator<Wait> CheckRenzokuCenterTime()
    {
        isRenzokuTime = true;
        yield return Wait.Seconds(RenzokuWindowSeconds);
        isRenzokuTime = false;
    }
}
