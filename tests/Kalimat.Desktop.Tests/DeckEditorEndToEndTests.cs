using System.Diagnostics;
using System.Drawing;
using System.Text;
using System.Text.Json;
using Kalimat.Platform.Headless;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;

namespace Kalimat.Desktop.Tests;

/// <summary>
/// The deck editor in a real browser against the real game: the game, started as the README says, opens the page
/// through xdg-open (a stand-in that notes the address), headless Chromium makes a deck there by typing and pasting,
/// and the running game plays it after its card is closed. The refused writes are tried from real pages too.
/// </summary>
[Collection(ReleaseBuilds.Name)]
public sealed class DeckEditorEndToEndTests() : TempFolderTests("kalimat-editor-e2e-")
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [SkippableFact]
    public void A_deck_made_in_the_browser_is_played_by_the_running_game_and_other_pages_cannot_write()
    {
        ProgramRunner.RequireDisplay();
        Browser.Require();
        var root = EndToEndTests.RepoRoot();
        // Screenshots of the page at a phone's and a desktop's width in both languages, and of the game.
        var shots = ShotFolder.For(_dir, "e2e-deck-editor");
        var data = Directory.CreateDirectory(Path.Combine(_dir.FullName, "data")).FullName;
        var decks = Path.Combine(data, "decks");
        var opened = Path.Combine(_dir.FullName, "opened.txt");
        var bin = Directory.CreateDirectory(Path.Combine(_dir.FullName, "bin")).FullName;
        // The desktop's opener, replaced by one that only notes the address it was given.
        var opener = Path.Combine(bin, "xdg-open");
        File.WriteAllText(opener, "#!/bin/sh\nprintf '%s\\n' \"$1\" >> '" + opened + "'\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        var script = Path.Combine(_dir.FullName, "game.txt");
        File.WriteAllText(script, GameScript(new ScriptWriter(shots)), Encoding.UTF8);
        var info = ProgramRunner.ReadmeStartInfo(root, ["--data-dir", data, "--input-script", script, "--exit-after", "900", "--ads", "none"]);
        info.Environment["PATH"] = bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");
        using var game = new RunningProgram(Process.Start(info)!);

        // The README command builds the program first; then home opens and the script presses the control.
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(8);
        while (!File.Exists(opened) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(200);
        }

        Assert.True(File.Exists(opened), "the game opened no page");
        var address = new Uri(File.ReadAllLines(opened)[0]);
        Assert.Equal("/decks/", address.AbsolutePath);
        Assert.Equal("?lang=en", address.Query);
        var token = address.Fragment["#token=".Length..];
        var origin = address.GetLeftPart(UriPartial.Authority);
        var downloads = Directory.CreateDirectory(Path.Combine(_dir.FullName, "downloads")).FullName;

        using (var browser = Browser.Start(downloads, shots))
        {
            RefusedWrites(browser, address, origin, token);
            MakeTheDeck(browser, address);
            KeepIt(browser, address, decks, downloads);
        }

        // The game played the deck meanwhile; then it is ended like a closed window.
        game.WaitForOutput("'QuickPlayResultCorrectCount' reads '4'", TimeSpan.FromMinutes(3));
        game.WaitForOutput("Screenshot saved: " + Path.Combine(shots, "result.png"), TimeSpan.FromMinutes(1));
        game.Signal("TERM");
        var result = game.WaitForExit(TimeSpan.FromMinutes(1));
        var output = result.StdOut;
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{output}\n{result.StdErr}");
        foreach (var line in new[]
                 {
                     "clicked 'DeckEditorDoneButton'", "'DetailsPlayButtonText' reads 'Play'", "All words have been shown",
                     "Deck editor refused PUT /decks/api/decks/refused with 401: no token",
                     "Deck editor refused PUT /decks/api/decks/refused with 403: wrong token",
                     "Deck editor refused OPTIONS /decks/api/decks/refused with 405",
                     "Deck editor refused POST /decks/api/decks/refused/rename with 403: Origin is another site: http://127.0.0.1:",
                     "with 421: Host names another server: rebind.localhost:",
                     "Deck editor refused PUT /decks/api/decks/refused with 413",
                     "Deck editor refused PUT /decks/api/decks/..%2Fescape with 400",
                 })
        {
            Assert.True(output.Contains(line, StringComparison.Ordinal), "no line: " + line + "\n" + output);
        }

        Assert.False(File.Exists(Path.Combine(data, "escape.json")));
        Assert.Equal(["Safari copy.json", "Safari copy.json.bak", "Safari.json"],
            Directory.GetFiles(decks).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var shot in new[] { "home.png", "card-changed.png", "home-with-deck.png", "word.png", "result.png" })
        {
            WindowTests.AssertNotBlank(Path.Combine(shots, shot));
        }
    }

    /// <summary>Home, the card, Done once a save has arrived, then a Quick Play round of the new deck's four words.</summary>
    private static string GameScript(ScriptWriter s)
    {
        s.WaitFor("MakeDeckButton", 600);
        s.Screenshot("home.png");
        s.Click("MakeDeckButton");
        s.WaitFor("DeckEditorChanged", 600);
        s.Screenshot("card-changed.png");
        s.Click("DeckEditorDoneButton");
        // The home screen reloads with the new deck behind a transition.
        s.Wait(0.5);
        s.WaitFor("Safari", 60);
        s.Wait(0.5);
        s.SearchAndOpenDeck("Safari", found: () => s.Screenshot("home-with-deck.png"));
        // Play turns from Loading into Play once the words are in.
        s.Wait(0.5);
        s.At(0, "expect DetailsPlayButtonText Play");
        s.PlayQuickRound(() => s.Screenshot("word.png"),
            "QuickPlayCorrectButton", "QuickPlayCorrectButton", "QuickPlayCorrectButton", "QuickPlayCorrectButton");
        s.At(3, "expect QuickPlayResultCorrectCount 4");
        s.At(3.5, s.Shot("result.png"));
        return s.ToString();
    }

    /// <summary>No token, a wrong one, another site's page, a rebinding host name, an over-size deck and a name with ../.</summary>
    private static void RefusedWrites(Browser browser, Uri address, string origin, string token)
    {
        var put = "decks/api/decks/refused";
        var deck = JsonSerializer.Serialize(new { name = "Refused", words = new[] { new { word = "one" } } });

        // The page without its token only shows the decks.
        browser.Open(new Uri(address.GetLeftPart(UriPartial.Query)));
        Assert.True(browser.Element("read-only").Displayed);
        Assert.False(browser.Element("new-deck").Enabled);
        Assert.Equal(401, browser.Fetch("PUT", put, deck, token: null));
        Assert.Equal(403, browser.Fetch("PUT", put, deck, token: "guessed"));

        // Another site's page on this machine: its write needs a preflight, which gets no CORS answer; a plain form-like
        // POST goes out without one and is refused for its Origin.
        using (var site = new LoopbackHttpServer())
        {
            site.Route("/", new LoopbackReply(200, Encoding.UTF8.GetBytes("<!doctype html><title>elsewhere</title>"), "text/html; charset=utf-8"));
            browser.Open(new Uri(site.Url("/")));
            Assert.Equal(-1, browser.Fetch("PUT", origin + "/" + put, deck, token));
            Assert.Equal(0, browser.Fetch("POST", origin + "/" + put + "/rename", "{\"to\":\"x\"}", token, noCors: true));
        }

        // A name of another site that resolves to this machine (as DNS rebinding makes one): 421.
        browser.Open(new Uri("http://rebind.localhost:" + address.Port + "/decks/#token=" + token));
        Assert.Contains("Host names another server", browser.Driver.PageSource, StringComparison.Ordinal);

        browser.Open(address);
        var big = JsonSerializer.Serialize(new { name = "Big", words = Enumerable.Range(0, 2001).Select(i => new { word = "w" + i }) });
        Assert.Equal(413, browser.Fetch("PUT", put, big, token));
        Assert.Equal(400, browser.Fetch("PUT", "decks/api/decks/..%2Fescape", deck, token));
    }

    /// <summary>A new deck typed and pasted in English and Arabic, a duplicate shown and fixed, a picture chosen, saved.</summary>
    private static void MakeTheDeck(Browser browser, Uri address)
    {
        browser.Open(address);
        browser.Click("new-deck");
        browser.Retype("file-name", "../escape");
        browser.ExpectMessage("file-name-error", "Use letters, digits, spaces, - and _ only (at most 64).");
        browser.Retype("file-name", "Safari");
        browser.ExpectMessage("file-name-error", "");
        browser.Retype("name", "Safari");
        browser.Retype("arabic_name", "رحلة سفاري");
        browser.Retype("description", "Animals of the savannah.");
        browser.Retype("words-0-word", "Lion");
        browser.Retype("words-0-translation", "أسد" + Keys.Enter);
        // Enter in the last translation started the next word.
        browser.Retype("words-1-word", "قطة");
        browser.Retype("words-1-translation", "قطة");
        browser.ExpectMessage("words-1-translation-error", "Write the English form without Arabic letters.");
        browser.Retype("words-1-translation", "Cat");
        browser.ExpectMessage("words-1-translation-error", "");

        // A list pasted from the clipboard: copied from the box itself, then pasted back into it.
        browser.Retype("paste", "Zebra | حمار وحشي | 2" + Keys.Shift + Keys.Enter + Keys.Shift + "lion");
        var paste = browser.Element("paste");
        paste.SendKeys(Keys.Control + "a");
        paste.SendKeys(Keys.Control + "x");
        Assert.Equal("", paste.GetAttribute("value"));
        paste.SendKeys(Keys.Control + "v");
        browser.Until(() => paste.GetAttribute("value")!.Contains("lion", StringComparison.Ordinal), "the list is pasted");
        browser.Click("paste-add");
        browser.ExpectMessage("words-3-word-error", "Already in the deck (row 1).");
        Assert.Equal("2", browser.Element("words-2-level").GetAttribute("value"));
        browser.Click("save");
        browser.ExpectMessage("save-error", "Fix the marked fields first.");
        browser.Retype("words-3-word", "Giraffe");
        browser.Retype("words-3-translation", "زرافة");
        browser.ExpectMessage("words-3-word-error", "");

        // The picture: an emblem and a pair of colours, previewed as the service draws it.
        browser.Element("emblem").SendKeys("Paw");
        Assert.Equal("paw", browser.Element("emblem").GetAttribute("value"));
        browser.Driver.FindElements(By.CssSelector("#palettes button"))[3].Click();
        browser.Until(() => browser.Element("preview").GetAttribute("src")!.Contains("emblem=paw", StringComparison.Ordinal)
            && browser.Script<long>("return document.getElementById('preview').naturalWidth;") == 256, "the preview is drawn");

        browser.Screenshots("filled");
        browser.Click("save");
        browser.ExpectMessage("status", "Saved Safari.");
    }

    /// <summary>Found after a reload, downloaded, uploaded under another name and saved, deleted and brought back.</summary>
    private static void KeepIt(Browser browser, Uri address, string decks, string downloads)
    {
        browser.Driver.Navigate().Refresh();
        browser.Ready();
        browser.Driver.FindElement(By.CssSelector("#deck-list button[data-deck='Safari']")).Click();
        browser.Until(() => browser.Element("name").GetAttribute("value") == "Safari", "the deck opens");
        Assert.Equal("Zebra", browser.Element("words-2-word").GetAttribute("value"));
        browser.Click("download");
        var file = Path.Combine(downloads, "Safari.json");
        browser.Until(() => File.Exists(file) && new FileInfo(file).Length > 0, "the download");
        Assert.Equal(File.ReadAllBytes(Path.Combine(decks, "Safari.json")), File.ReadAllBytes(file));

        browser.Element("upload").SendKeys(file);
        browser.Until(() => browser.Element("file-name").GetAttribute("value") == "Safari 2", "the upload is read");
        Assert.Equal("Giraffe", browser.Element("words-3-word").GetAttribute("value"));
        browser.Retype("file-name", "Safari copy");
        browser.Click("save");
        browser.ExpectMessage("status", "Saved Safari copy.");
        Assert.True(File.Exists(Path.Combine(decks, "Safari copy.json")));

        browser.Click("delete");
        browser.ExpectMessage("status", "Deleted Safari copy.");
        Assert.False(File.Exists(Path.Combine(decks, "Safari copy.json")));
        Assert.Empty(browser.Driver.FindElements(By.CssSelector("#deck-list button[data-deck='Safari copy']")));
        browser.Click("undo");
        browser.ExpectMessage("status", "Brought back Safari copy.");
        Assert.True(File.Exists(Path.Combine(decks, "Safari copy.json")));
        browser.Open(address);
        Assert.Equal(2, browser.Driver.FindElements(By.CssSelector("#deck-list button[data-deck]")).Count);
    }

    /// <summary>Debian's chromium, headless, driven through its chromedriver.</summary>
    private sealed class Browser : IDisposable
    {
        private const string Chromium = "/usr/bin/chromium";
        private const string Driver_ = "/usr/bin/chromedriver";

        private readonly string _shots;

        private Browser(ChromeDriver driver, string shots)
        {
            Driver = driver;
            _shots = shots;
        }

        public ChromeDriver Driver { get; }

        public static void Require()
        {
            if (File.Exists(Chromium) && File.Exists(Driver_))
            {
                return;
            }

            Assert.False(string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase),
                "chromium and chromium-driver are not installed (scripts/test.sh installs them)");
            Skip.If(true, "chromium and chromium-driver are not installed");
        }

        public static Browser Start(string downloads, string shots)
        {
            var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(Driver_)!, Path.GetFileName(Driver_));
            service.SuppressInitialDiagnosticInformation = true;
            service.HideCommandPromptWindow = true;
            var options = new ChromeOptions { BinaryLocation = Chromium };
            options.AddArguments("--headless=new", "--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage", "--lang=en-GB",
                "--window-size=1280,900", "--no-first-run", "--disable-background-networking", "--disable-component-update");
            options.AddUserProfilePreference("download.default_directory", downloads);
            options.AddUserProfilePreference("download.prompt_for_download", false);
            var driver = new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
            driver.Manage().Timeouts().AsynchronousJavaScript = Patience;
            return new Browser(driver, shots);
        }

        public void Open(Uri url)
        {
            Driver.Navigate().GoToUrl(url);
            if (url.AbsolutePath.StartsWith("/decks/", StringComparison.Ordinal) && url.Host != "rebind.localhost")
            {
                Ready();
            }
        }

        public void Ready() => Until(() => Script<string>("return document.body.dataset.ready || '';") == "true", "the page is ready");

        public IWebElement Element(string id) => Driver.FindElement(By.Id(id));

        public void Click(string id) => Element(id).Click();

        public void Retype(string id, string text)
        {
            var element = Element(id);
            element.Clear();
            element.SendKeys(text);
        }

        public void ExpectMessage(string id, string text) =>
            Until(() => Element(id).Text == text, "#" + id + " reads '" + text + "' (it reads '" + Element(id).Text + "')");

        public T Script<T>(string script) => (T)Driver.ExecuteScript(script)!;

        /// <summary>A write sent by the page now open: the status, 0 for an opaque answer, -1 when the browser refused to send it.</summary>
        public long Fetch(string method, string path, string body, string? token, bool noCors = false)
        {
            var result = Driver.ExecuteAsyncScript("""
                const [method, path, body, token, noCors, done] = arguments;
                const headers = noCors ? { "Content-Type": "text/plain" } : { "Content-Type": "application/json" };
                if (token !== null && !noCors) headers["X-Kalimat-Token"] = token;
                fetch(path, { method, headers, body, mode: noCors ? "no-cors" : "cors" })
                  .then(r => done(r.status), () => done(-1));
                """, method, path.StartsWith("http", StringComparison.Ordinal) ? path : "/" + path, body, token!, noCors);
            return Convert.ToInt64(result, System.Globalization.CultureInfo.InvariantCulture);
        }

        public void Until(Func<bool> condition, string what)
        {
            var deadline = DateTime.UtcNow + Patience;
            while (true)
            {
                try
                {
                    if (condition())
                    {
                        return;
                    }
                }
                catch (WebDriverException) when (DateTime.UtcNow < deadline)
                {
                    // The page was still changing under the look-up.
                }

                if (DateTime.UtcNow >= deadline)
                {
                    Assert.Fail("the browser did not show: " + what);
                }

                Thread.Sleep(100);
            }
        }

        /// <summary>The page at a phone's and a desktop's width, in English and in Arabic.</summary>
        public void Screenshots(string name)
        {
            foreach (var language in new[] { "en", "ar" })
            {
                if (Script<string>("return document.documentElement.lang;") != language)
                {
                    Click("lang-toggle");
                    Until(() => Script<string>("return document.documentElement.dir;") == (language == "ar" ? "rtl" : "ltr"), "the page in " + language);
                }

                foreach (var (width, height, mobile) in new[] { (390, 844, true), (1280, 900, false) })
                {
                    Driver.ExecuteCdpCommand("Emulation.setDeviceMetricsOverride", new Dictionary<string, object?>
                    {
                        ["width"] = width, ["height"] = height, ["deviceScaleFactor"] = 1, ["mobile"] = mobile,
                    });
                    // The top of the page, then its words table.
                    foreach (var part in new[] { "top", "words" })
                    {
                        Driver.ExecuteScript(part == "top" ? "window.scrollTo(0, 0);" : "document.getElementById('words-heading').scrollIntoView();");
                        Thread.Sleep(300);
                        var path = Path.Combine(_shots, $"page-{name}-{language}-{width}-{part}.png");
                        Driver.GetScreenshot().SaveAsFile(path);
                        Assert.True(new FileInfo(path).Length > 10_000, path);
                    }
                }
            }

            Driver.ExecuteCdpCommand("Emulation.clearDeviceMetricsOverride", []);
            Click("lang-toggle");
            Until(() => Script<string>("return document.documentElement.lang;") == "en", "the page back in English");
        }

        public void Dispose()
        {
            Driver.Quit();
            Driver.Dispose();
        }
    }
}
