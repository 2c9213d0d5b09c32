using Kalimat.Game.App;
using Kalimat.Platform.Services;

namespace Kalimat.Game;

/// <summary>One category as the category service sends it, with its two downloaded pictures.</summary>
public sealed class CategoryList
{
    public int id;
    public int parent_id;
    public string? name;
    public string? arabic_name;
    public string? image;
    public string? arabic_image;
    public string? description;
    public string? arabic_description;
    public string? created_at;
    public string? updated_at;
    public string? image_URL;
    public string? arabic_image_url;
    public Picture? imageTexture;
    public Picture? arabicImageTexture;
}

/// <summary>
/// Downloads the category list and every category's two pictures once per run, and keeps
/// them for the rest of the run on an object that survives scene loads.
/// </summary>
public sealed class CategoryFetcher : Behaviour
{
    /// <summary>Label of the error line of a list request that brought no usable list.</summary>
    public const string ListFailedLabel = "Failed to fetch Categories:";

    public static CategoryFetcher? instance;

    public string categoryURL = "";
    public List<CategoryList> categories = [];
    public bool categoriesLoaded;

    /// <summary>True while a category fetch runs. Loaded false with no fetch running means the last fetch failed.</summary>
    public bool isFetching;

    /// <summary>Element count of the last list answer's "data" (0 before it arrived), for progress displays.</summary>
    public int expectedCount;

    /// <summary>How long the splash waits for the pictures in all before it goes on without the rest.</summary>
    public const float PictureWaitSeconds = 15f;

    /// <summary>The service's count of deck changes (see <see cref="GameSettings.DecksGeneration"/>); null: never stale.</summary>
    public Func<long>? decksGeneration;

    /// <summary>The service's progress with its decks; the list is asked for once it is ready.</summary>
    public ServiceLoading? serviceLoading;

    private Task? _running;
    private bool _picturesLate;
    private long _fetchedGeneration;

    /// <summary>Creates the fetcher's root object in the start-up scene with its address set.</summary>
    public static CategoryFetcher CreateIn(Scene scene, GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(settings);
        var root = scene.Create("CategoryFetcher");
        var fetcher = root.AddComponent<CategoryFetcher>();
        fetcher.categoryURL = settings.CategoryListUrl;
        fetcher.decksGeneration = settings.DecksGeneration;
        fetcher.serviceLoading = settings.ServiceLoading;
        return fetcher;
    }

    protected override void OnCreate()
    {
        if (!Live.Is(instance))
        {
            instance = this;
            Engine.KeepAcrossLoads(Object);
        }
    }

    protected override void OnStart() => StartFetchingCategories();

    /// <summary>Starts the fetch and returns at once; a start while one runs joins the running fetch.</summary>
    public void StartFetchingCategories() => StartTask(fetchCategories(), "Category fetch failed");

    /// <summary>
    /// Fetches the list and then, one by one, each category's pictures. While a fetch runs the
    /// running one is returned instead of a second one, so no category is appended twice.
    /// </summary>
    public Task fetchCategories()
    {
        if (_running is { IsCompleted: false })
        {
            return _running;
        }

        _running = FetchOnce();
        return _running;
    }

    /// <summary>True when the deck editor has changed the decks since the list was fetched.</summary>
    public bool ListIsStale => categoriesLoaded && decksGeneration is { } generation && generation() != _fetchedGeneration;

    /// <summary>
    /// Fetches the list again when the deck editor changed the decks since it was fetched, keeping the pictures whose
    /// addresses are unchanged (a changed picture has a new address); the browser then rebuilds its tiles. Without a
    /// change nothing is sent, so a run without editing keeps its single start-up fetch.
    /// </summary>
    public void RefreshIfStale()
    {
        if (ListIsStale && _running is not { IsCompleted: false })
        {
            _running = Refresh();
            StartTask(_running, "Category list refresh failed");
        }
    }

    private async Task Refresh()
    {
        isFetching = true;
        try
        {
            var generation = decksGeneration!();
            var request = Services.Web.GetText(categoryURL);
            await request.Send();
            if (ServiceAnswer.Problem(request, out var data) is { } problem)
            {
                // The list in hand still plays; the next home scene tries again.
                request.Release();
                LogWarning("Category list not refreshed: " + problem);
                return;
            }

            var earlier = new Dictionary<string, Picture?>(StringComparer.Ordinal);
            foreach (var c in categories)
            {
                earlier[c.image_URL ?? ""] = c.imageTexture;
                earlier[c.arabic_image_url ?? ""] = c.arabicImageTexture;
            }

            var fresh = ReadRecords(data);
            request.Release();
            foreach (var category in fresh)
            {
                if (earlier.GetValueOrDefault(category.image_URL ?? "") is { } picture)
                {
                    category.imageTexture = picture;
                }
                else
                {
                    await loadTextureFromURL(category);
                }

                if (earlier.GetValueOrDefault(category.arabic_image_url ?? "") is { } arabic)
                {
                    category.arabicImageTexture = arabic;
                }
                else
                {
                    await loadArabicTextureFromURL(category);
                }
            }

            categories = fresh;
            expectedCount = fresh.Count;
            _fetchedGeneration = generation;
            Log("Categories Data Updated");
            if (Live.Is(CategoryManager.instance))
            {
                CategoryManager.instance!.RebuildTiles();
            }
        }
        finally
        {
            isFetching = false;
        }
    }

    private async Task FetchOnce()
    {
        isFetching = true;
        try
        {
            await ServiceLoading.WhenReady(serviceLoading, this);
            var web = Services.Web;
            var generation = decksGeneration?.Invoke() ?? 0;
            var request = web.GetText(categoryURL);
            await request.Send();
            // Any answer that is not a list (an error status, a broken or foreign body, a
            // time-out) leaves the splash with nothing to wait for: say so and offer Try again.
            if (ServiceAnswer.Problem(request, out var data) is { } problem)
            {
                request.Release();
                LogError(ListFailedLabel + problem);
                if (Live.Is(VersionControl.instance))
                {
                    VersionControl.instance!.OpenNoInternetPanel();
                }

                return;
            }

            categories.Clear();
            var records = ReadRecords(data);
            expectedCount = records.Count;

            // The pictures still come one at a time in list order, but the splash waits for them
            // only so long: then every record goes into the list, and the pictures still on their
            // way appear on their tiles as they arrive.
            _picturesLate = false;
            var pictures = LoadPictures(records);
            if (!pictures.IsCompleted)
            {
                var waited = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                StartSequence(WaitForPictures(pictures, waited, Engine.Time + PictureWaitSeconds));
                await waited.Task;
            }

            if (!pictures.IsCompleted)
            {
                _picturesLate = true;
                for (var i = categories.Count; i < records.Count; i++)
                {
                    categories.Add(records[i]);
                }

                Log("Pictures still loading after " + PictureWaitSeconds.ToString(CultureInfo.InvariantCulture) + " s; the home screen opens with placeholders for " + records.Count(r => r.imageTexture is null).ToString(CultureInfo.InvariantCulture) + " of them");
                StartTask(pictures, "Picture fetch failed");
            }

            Log("Categories Data Updated");
            _fetchedGeneration = generation;
            categoriesLoaded = true;
            if (Live.Is(SplashManager.instance))
            {
                SplashManager.instance!.prepareHomeScreen();
            }

            request.Release();
        }
        finally
        {
            isFetching = false;
        }
    }

    /// <summary>The list's entries that can be records, in list order; the others are skipped and logged.</summary>
    private List<CategoryList> ReadRecords(Platform.Json.JsonValue data) =>
        ServiceAnswer.Records(data, Services.Log, "Category", item => new CategoryList
        {
            id = item["id"].AsInt,
            parent_id = item["parent_id"].AsInt,
            name = item["name"].AsText,
            arabic_name = item["arabic_name"].AsText,
            image = item["image"].AsText,
            arabic_image = item["arabic_image"].AsText,
            description = item["description"].AsText,
            arabic_description = item["arabic_description"].AsText,
            created_at = item["created_at"].AsText,
            updated_at = item["updated_at"].AsText,
            image_URL = item["image_url"].AsText,
            arabic_image_url = item["arabic_image_url"].AsText,
        });

    // One picture request at a time, the English picture before the Arabic one. Until the wait
    // is given up a record joins the list once both its pictures are in; after, a picture that
    // arrives goes onto its tile.
    private async Task LoadPictures(List<CategoryList> records)
    {
        foreach (var record in records)
        {
            await loadTextureFromURL(record);
            if (_picturesLate)
            {
                PictureArrived(record);
            }

            await loadArabicTextureFromURL(record);
            if (_picturesLate)
            {
                PictureArrived(record);
            }
            else
            {
                categories.Add(record);
            }
        }
    }

    private IEnumerator WaitForPictures(Task pictures, TaskCompletionSource waited, float deadline)
    {
        yield return Wait.Until(() => pictures.IsCompleted || Engine.Time >= deadline);
        waited.TrySetResult();
    }

    private static void PictureArrived(CategoryList record)
    {
        if (Live.Is(CategoryManager.instance))
        {
            CategoryManager.instance!.ShowPicture(record);
        }
    }

    /// <summary>Downloads the English picture; a failure leaves it empty and is only logged.</summary>
    public Task loadTextureFromURL(CategoryList category) =>
        LoadPicture(category, static c => c.image_URL, static (c, picture) => c.imageTexture = picture, (c, error) =>
        {
            LogError("Failed to fetch Textures:" + error);
            Log("Failed to load Image from URL" + c.image_URL);
            LogWarning(Named(c) + " shows no picture: " + error);
        });

    /// <summary>Downloads the Arabic picture; a failure leaves it empty and is only logged.</summary>
    public Task loadArabicTextureFromURL(CategoryList category) =>
        LoadPicture(category, static c => c.arabic_image_url, static (c, picture) => c.arabicImageTexture = picture, (c, error) =>
        {
            Log("Failed to load Arabic image from URL" + c.arabic_image_url);
            LogWarning(Named(c) + " has no Arabic picture: " + error);
        });

    // The two pictures of a record differ only in their address, where they go and what a failure logs.
    private async Task LoadPicture(CategoryList category, Func<CategoryList, string?> url, Action<CategoryList, Picture?> store,
        Action<CategoryList, string?> failed)
    {
        ArgumentNullException.ThrowIfNull(category);
        // An absent address goes to the client as an empty one, which it fails like any bad address.
        var request = Services.Web.GetPicture(url(category) ?? "");
        await request.Send();
        if (request.IsConnectionError || request.IsHttpError)
        {
            failed(category, request.Error);
        }
        else
        {
            store(category, request.Picture);
        }

        request.Release();
    }

    private static string Named(CategoryList category) =>
        "Category '" + category.name + "' (id " + category.id.ToString(CultureInfo.InvariantCulture) + ")";
}
