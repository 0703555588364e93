using System.Globalization;
using KotobaTide.Engine.Animation;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Engine.Platform;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Audio;
using KotobaTide.Game.Foundation;

namespace KotobaTide.Game.Rewards;

/// <summary>
/// The character collection: the selected character on show, the icons of the whole roster
/// (owned ones selectable), the coin count, and the gacha that buys a character not yet owned.
/// </summary>
public sealed class ChangeCharaManager : Component
{
    public GameObject? CharaObj;
    public GameObject? GetCharaObj;
    public ObjectTemplate[] CharaObjPre = [];
    public Sprite[] CharaIconSpr = [];
    public Transform ShowCharaPos = null!;
    public Transform CharaBtnWrapTfm = null!;
    public ObjectTemplate CharaIconPre = null!;
    public Text CoinText = null!;
    public Animator CanvasAnm = null!;
    public int coinNum;
    public int GACHA_INIT_COST = 500;
    public int gachaCostNow;
    public int GetedCharaNum;
    public Text GachaCostText = null!;
    public GameObject GachaBtn = null!;
    public GameObject GetCharaCanvas = null!;
    public GameObject GetcharaConfetti = null!;
    public Transform GetCharaPos = null!;

    public override void Start()
    {
        PlayerPrefs.SetInt(PrefKeys.GetChara(0), 1);
        SetChara();
        SetCoin();
        CreateCharaIcon();
    }

    public void SetChara()
    {
        CharaObj?.Destroy();
        var id = PlayerPrefs.GetInt(PrefKeys.NowSetCharaID);
        Debug.Log(id.ToString(CultureInfo.InvariantCulture) + ":nowCharaID");
        if (id < 0 || id >= CharaObjPre.Length)
        {
            // A stored id the roster does not know shows the starting character; the stored value stays.
            Debug.LogWarning("NowSetCharaID " + id.ToString(CultureInfo.InvariantCulture) + " is not a character; showing character 0.");
            id = 0;
        }

        CharaObj = Instantiate(CharaObjPre[id], ShowCharaPos);
    }

    public void SetCoin()
    {
        coinNum = StoredValues.Coins;
        CoinText.Value = coinNum.ToString(CultureInfo.InvariantCulture);
    }

    public void CreateCharaIcon()
    {
        GetedCharaNum = 0;
        for (var id = 0; id < CharaObjPre.Length; id++)
        {
            var icon = Instantiate(CharaIconPre, CharaBtnWrapTfm);
            if (!Owns(id))
            {
                continue;
            }

            if (icon.Transform.Find("Btn") is { } btn)
            {
                if (btn.GameObject.GetComponent<Image>() is { } image && id < CharaIconSpr.Length)
                {
                    image.Sprite = CharaIconSpr[id];
                }

                if (btn.GameObject.GetComponent<Button>() is { } button)
                {
                    var key = id;
                    button.Interactable = true;
                    button.OnClick += () => PushIconBtn(key);
                }
            }

            GetedCharaNum++;
        }

        SetGachaCost();
        if (GetedCharaNum == CharaObjPre.Length)
        {
            GachaBtn.SetActive(false);
        }
    }

    public void SetGachaCost()
    {
        gachaCostNow = GACHA_INIT_COST + 500 * GetedCharaNum;
        GachaCostText.Value = gachaCostNow.ToString(CultureInfo.InvariantCulture);
    }

    public void PushIconBtn(int key)
    {
        PlayerPrefs.SetInt(PrefKeys.NowSetCharaID, key);
        SetChara();
    }

    public void PushGachaBtn()
    {
        if (coinNum < gachaCostNow)
        {
            CanvasAnm.SetTrigger("NotEnoughCoin");
            SoundManager.Play(Sfx.GachaRefuse);
            return;
        }

        PlayerPrefs.SetInt(PrefKeys.CoinNum, coinNum - gachaCostNow);
        SetCoin();

        var n = CharaObjPre.Length;
        int p;
        do
        {
            p = Engine.Random.Range(1, n);
        }
        while (Owns(p));

        PlayerPrefs.SetInt(Key(p), 1);
        foreach (var icon in CharaBtnWrapTfm.Children)
        {
            icon.GameObject.Destroy();
        }

        CreateCharaIcon();
        PlayerPrefs.SetInt(PrefKeys.NowSetCharaID, p);
        SetChara();
        ShowGetCharaPnl(p);
        SoundManager.Play(Sfx.Gacha);
        GameSession.Of(Engine).ReportCharaGot(p);
    }

    public void ShowGetCharaPnl(int nowCharaID)
    {
        CanvasAnm.GameObject.SetActive(false);
        ShowCharaPos.GameObject.SetActive(false);
        GetCharaCanvas.SetActive(true);
        GetCharaPos.GameObject.SetActive(true);
        GetcharaConfetti.SetActive(false);
        GetcharaConfetti.SetActive(true);
        GetCharaObj?.Destroy();
        GetCharaObj = Instantiate(CharaObjPre[nowCharaID], GetCharaPos);
        GetCharaObj.GetComponentInChildren<Animator>()?.Play("win");
    }

    public void PushGetCharaPnlOKBtn()
    {
        CanvasAnm.GameObject.SetActive(true);
        ShowCharaPos.GameObject.SetActive(true);
        GetCharaCanvas.SetActive(false);
        GetCharaPos.GameObject.SetActive(false);
    }

    public void PushBackBtn() => Engine.Scenes.LoadScene("Main");

    private static IntKey Key(int id) => PrefKeys.GetChara(id);

    private static bool Owns(int id) => PlayerPrefs.GetInt(Key(id)) == 1;
}
