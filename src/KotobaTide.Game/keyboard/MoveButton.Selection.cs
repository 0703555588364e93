using KotobaTide.Engine.Sequencing;

namespace KotobaTide.Game.Keyboard;

public sealed partial class MoveButton
{
    /// <summary>Seconds after a multi-tap release in which the same key steps on instead of adding a character.</summary>
    public const float RenzokuWindowSeconds = 0.75f;

    /// <summary>Fills the flick table: per key, the centre (tap), left, up, right and down characters; "" gives nothing.</summary>
    public void SetFlickString()
    {
        FlickString[0] = ["あ", "い", "う", "え", "お"];
        FlickString[1] = ["か", "き", "く", "け", "こ"];
        FlickString[2] = ["さ", "し", "す", "せ", "そ"];
        FlickString[3] = ["た", "ち", "つ", "て", "と"];
        FlickString[4] = ["な", "に", "ぬ", "ね", "の"];
        FlickString[5] = ["は", "ひ", "ふ", "へ", "ほ"];
        FlickString[6] = ["ま", "み", "む", "め", "も"];
        FlickString[7] = ["や", "", "ゆ", "", "よ"];
        FlickString[8] = ["ら", "り", "る", "れ", "ろ"];
        FlickString[9] = ["", "", "", "", ""];
        FlickString[10] = ["わ", "を", "ん", "ー", ""];
        FlickString[11] = ["、", "。", "？", "！", ""];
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
