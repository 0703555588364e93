using KotobaTide.Engine.Core;
using KotobaTide.Engine.Diagnostics;
using KotobaTide.Engine.Sequencing;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Platform;

namespace KotobaTide.Game.Promo;

/// <summary>
/// Advertises the maker's other apps: at the start of a tournament match it reads the feed, picks the
/// first listed app that is not installed, downloads its picture and shows it in a modal panel, at most
/// once per run, never on the very first match and never in the ad manager's <c>IsRSMode</c>.
/// The feed and its reading are in InstalledAppChecker.Feed.cs.
/// </summary>
public sealed partial class InstalledAppChecker : Component
{
    public static bool ShowedIAC
    {
        get => GameStatics.Current.ShowedIAC;
        set => GameStatics.Current.ShowedIAC = value;
    }

    public GameObject? ModalPanel;
    public RawImage? rawImage;
    public List<AppInfo> appInfos = [];
    public int currentAppIndex = -1;

    /// <summary>Device services, set by the scene; without a feed address nothing is requested.</summary>
    public IWebRequests? Web;
    public IInstalledApps? InstalledApps;
    public IUrlOpener? UrlOpener;
    public string? FeedBaseAddress;

    public void StartIAC()
    {
        if (PlayerPrefs.GetInt(PrefKeys.IAC_INIT_APP_OPEN) == 0)
        {
            PlayerPrefs.SetInt(PrefKeys.IAC_INIT_APP_OPEN, 1);
            return;
        }

        if (string.IsNullOrEmpty(FeedBaseAddress) || Web is null)
        {
            return;
        }

        Debug.Log("InstalledAppChecker Start");
        StartSequence(OpenMyAppAdIfNotInstalled(), nameof(OpenMyAppAdIfNotInstalled));
    }

    public void CheckAppIsInstalled()
    {
        var installed = GetAllPackageName();
        for (var index = 0; index < appInfos.Count; index++)
        {
            if (!installed.Contains(appInfos[index].bundleId))
            {
                StartSequence(ShowMyAppAd(index), nameof(ShowMyAppAd));
                return;
            }

            Debug.Log(Debug.Quote(appInfos[index].bundleId) + " is installed!");
        }
    }

    /// <summary>The identifiers of the installed apps; a failure part way is logged and what was read so far is used.</summary>
    public List<string> GetAllPackageName()
    {
        var names = new List<string>();
        if (InstalledApps is null)
        {
            return names;
        }

        try
        {
            foreach (var name in InstalledApps.ApplicationIds())
            {
                names.Add(name);
            }
        }
        catch (Exception e)
        {
            Debug.Log(e.Message);
        }

        return names;
    }

    public IEnumerator<Wait> ShowMyAppAd(int index)
    {
        currentAppIndex = index;
        var app = appInfos[index];
        Debug.Log(Debug.Quote(app.bundleId) + " is not installed.");

        var picture = Web!.GetTexture(app.imgUrl);
        yield return Wait.Until(() => picture.IsDone);

        if (picture.Error.Length > 0)
        {
            Debug.Log("image error : " + picture.Error);
            yield break;
        }

        // A picture that comes late (a slow server) does not break into a turn: it waits for the next result.
        if (!NoAnswerOpen())
        {
            Debug.Log("MyAppAd waits for the next result: an answer is open.");
            yield return Wait.Until(NoAnswerOpen);
        }

        if (Ads.AdManager.instance is { IsRSMode: true } || ShowedIAC)
        {
            Debug.Log(ShowedIAC ? "MyAppAd not shown: already shown in this run." : "MyAppAd not shown: IsRSMode.");
            yield break;
        }

        ShowedIAC = true;
        ModalPanel?.SetActive(true);
        if (rawImage is not null)
        {
            rawImage.Texture = picture.Value;
        }
    }

    /// <summary>
    /// No answer is open, so the panel takes no key meant for one: the turns have not begun (the title,
    /// the opening) or a result is on screen.
    /// </summary>
    public static bool NoAnswerOpen()
    {
        if (Arena.GameManager.instance is not { isGaming: true })
        {
            return true;
        }

        return Topics.InputManager.instance?.canvasAnm.LastPlayed is "showResult" or "showWin";
    }

    public void PushMyAppAd()
    {
        if (currentAppIndex == -1)
        {
            return;
        }

        UrlOpener?.OpenURL(appInfos[currentAppIndex].androidUrl);
        PushCloseBtn();
    }

    public void PushCloseBtn() => ModalPanel?.SetActive(false);
}
