using KotobaTide.Engine.Core;
using KotobaTide.Game.Foundation;

namespace KotobaTide.Game.Promo;

/// <summary>Starts the cross-promotion check when a tournament scene starts.</summary>
public sealed class InstalledAppChecker : Component
{
    public static bool ShowedIAC;

    public void StartIAC()
    {
        if (PlayerPrefs.GetInt("IAC_INIT_APP_OPEN", 0) == 0)
        {
            PlayerPrefs.SetInt("IAC_INIT_APP_OPEN", 1);
        }
    }
}
