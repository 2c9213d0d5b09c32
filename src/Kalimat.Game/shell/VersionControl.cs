using Kalimat.Game.App;

namespace Kalimat.Game;

/// <summary>
/// Compares the published version with the installed one (as text) and runs the update
/// prompt and the no-connection panel of the start-up scene.
/// </summary>
public sealed class VersionControl : Behaviour
{
    public const string OpenParameter = "IsOpen";
    public const float TryAgainSeconds = 2f;

    public static VersionControl? instance;

    public SceneObject? UpdatePanel;
    public string LatestVersion = "";
    public string CurrentVersion = "";
    public bool versionUpToDate;
    public SceneObject? noInternetPanel;

    /// <summary>Address of the plain-text version file (the version followed by one line break).</summary>
    public string versionURL = "";

    /// <summary>The service's progress with its decks; the version is asked for once it is ready.</summary>
    public ServiceLoading? serviceLoading;

    /// <summary>The game's store page, opened by Update.</summary>
    public string storePageURL = "";

    protected override void OnCreate()
    {
        if (!Live.Is(instance))
        {
            instance = this;
        }

        // Every version controller checks, registered or not.
        CheckVersion();
    }

    /// <summary>Starts the version check; the answer is handled in a later frame.</summary>
    public void CheckVersion() => StartTask(RunCheck(), "Version check failed");

    private async Task RunCheck()
    {
        await ServiceLoading.WhenReady(serviceLoading, this);
        var request = Services.Web.GetText(versionURL);
        try
        {
            await request.Send();
            if (!Live.Is(this))
            {
                return;
            }

            if (request.IsConnectionError || request.IsHttpError)
            {
                Log("Error Fetching version:" + request.Error);
                OpenNoInternetPanel();
                return;
            }

            noInternetPanel?.SetActive(false);
            LatestVersion = WithoutLineBreak(request.Text);
            if (!string.Equals(LatestVersion, CurrentVersion, StringComparison.Ordinal))
            {
                UpdatePanel?.SetActive(true);
                versionUpToDate = false;
                return;
            }

            versionUpToDate = true;
            var fetcher = Live.Is(CategoryFetcher.instance) ? CategoryFetcher.instance : null;
            if (fetcher is { categoriesLoaded: true })
            {
                PrepareHomeScreen();
            }
            else if (fetcher is { isFetching: false })
            {
                // The first list fetch failed (typically together with this check, before
                // Try again); nothing else would fetch it again. Its completion leaves the splash.
                fetcher.StartFetchingCategories();
            }
        }
        finally
        {
            request.Release();
        }
    }

    /// <summary>
    /// The body without its last character (the file's closing line break). An empty body has
    /// none to drop and reads as an empty version, which differs from any installed one, so
    /// the update prompt offers Continue rather than the check failing.
    /// </summary>
    public static string WithoutLineBreak(string? body) =>
        string.IsNullOrEmpty(body) ? "" : body[..^1];

    public void ContinueButtonFunction()
    {
        UpdatePanel?.SetActive(false);
        versionUpToDate = true;
        if (!Live.Is(CategoryFetcher.instance))
        {
            return;
        }

        var fetcher = CategoryFetcher.instance!;
        if (fetcher.categoriesLoaded)
        {
            PrepareHomeScreen();
        }
        else
        {
            // A fetch still running is joined, not repeated; its completion leaves the splash.
            fetcher.StartFetchingCategories();
        }
    }

    public void UpdateGameFunction()
    {
        if (!Uri.TryCreate(storePageURL, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            LogWarning("Store page address is not a web address: " + storePageURL);
            return;
        }

        Services.Device.OpenUrl(storePageURL);
    }

    /// <summary>Shows the no-connection panel: the version check failed, or the category list did.</summary>
    public void OpenNoInternetPanel()
    {
        if (noInternetPanel is not null)
        {
            noInternetPanel.SetActive(true);
            noInternetPanel.GetComponent<AnimationController>()?.SetBool(OpenParameter, true);
        }
    }

    public void TryAgainButton()
    {
        noInternetPanel?.GetComponent<AnimationController>()?.SetBool(OpenParameter, false);
        StartSequence(TryAgainAfterClosing());
    }

    private IEnumerator TryAgainAfterClosing()
    {
        yield return Wait.Seconds(TryAgainSeconds);
        noInternetPanel?.SetActive(false);
        CheckVersion();
        // The panel may stand for a failed category list: fetch it again too (a fetch still
        // running is joined, and one that loaded is not repeated).
        if (Live.Is(CategoryFetcher.instance) && CategoryFetcher.instance! is { categoriesLoaded: false, isFetching: false } fetcher)
        {
            fetcher.StartFetchingCategories();
        }
    }

    public void CloseGameButton() => Services.Device.Quit();

    private static void PrepareHomeScreen()
    {
        if (Live.Is(SplashManager.instance))
        {
            SplashManager.instance!.prepareHomeScreen();
        }
    }
}
