using KotobaTide.Engine.Diagnostics;
using KotobaTide.Game.Platform;

namespace KotobaTide.Game.HouseAds;

/// <summary>
/// Install attribution on the desktop: no store reports installs here, so each connect is recorded in
/// the log with its store type. The API key is kept, never written out.
/// </summary>
public sealed class HouseAttribution : IAttribution
{
    /// <summary>How many connects were made in this run.</summary>
    public int Connects { get; private set; }

    public IAttributionClient GetInstance(string apiKey) => new Client(this, apiKey);

    private sealed class Client(HouseAttribution owner, string apiKey) : IAttributionClient
    {
        private AppStoreType _store = AppStoreType.GooglePlay;

        public string ApiKey { get; } = apiKey;

        public void SetAppStoreType(AppStoreType storeType) => _store = storeType;

        public void Connect()
        {
            owner.Connects++;
            Debug.Log("Attribution: connect (store " + _store + ")");
        }
    }
}
