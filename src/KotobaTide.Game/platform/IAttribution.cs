namespace KotobaTide.Game.Platform;

/// <summary>The app store an install is attributed to.</summary>
public enum AppStoreType
{
    GooglePlay,
    AppStore,
}

/// <summary>The install-attribution service: one client per API key.</summary>
public interface IAttribution
{
    IAttributionClient GetInstance(string apiKey);
}

/// <summary>An attribution client for one API key.</summary>
public interface IAttributionClient
{
    void SetAppStoreType(AppStoreType storeType);

    /// <summary>Reports that the app was opened (at start and on each return from the background).</summary>
    void Connect();
}
