using System.Text.Json;
using Microsoft.Playwright;

namespace Tovalia.Server.Tests.Operator;

/// <summary>A test that drives the installed chromium; skipped when there is none.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute()
    {
        if (ConsoleBrowser.Chromium is null) Skip = "No chromium on PATH (.ci/run installs it).";
    }
}

/// <summary>
/// Debian's chromium, headless, through Playwright pointed at its executable (nothing is downloaded), on one
/// silo's operator console, entered through the token form as an operator would.
/// </summary>
public sealed class ConsoleBrowser : IAsyncDisposable
{
    public static string? Chromium { get; } = FindChromium();
    public static string ShotDirectory => Path.Combine(Path.GetTempPath(), "tovalia-operator-shots");
    private static readonly float Wait = 30_000;

    private readonly IPlaywright playwright_;
    private readonly IBrowser browser_;

    private ConsoleBrowser(IPlaywright playwright, IBrowser browser, IPage page)
    {
        playwright_ = playwright;
        browser_ = browser;
        Page = page;
    }

    public IPage Page { get; }

    private static string? FindChromium()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            foreach (var name in new[] { "chromium", "chromium-browser" })
                if (dir.Length > 0 && File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        return null;
    }

    public static string TokenIn(string dataDirectory) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDirectory, "operator.json"))).RootElement.GetProperty("token").GetString()!;

    public static async Task<ConsoleBrowser> OpenAsync(Uri backend, string token)
    {
        var playwright = await Playwright.CreateAsync();
        var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions { ExecutablePath = Chromium, Headless = true });
        var page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 1400, Height = 1000 } });
        var console = new ConsoleBrowser(playwright, browser, page);
        // Without the token the page is a 401 with the token form; the form's cookie opens the console.
        var first = await page.GotoAsync(new Uri(backend, "/operator").ToString());
        Assert.Equal(401, first!.Status);
        await page.FillAsync("input[name=token]", token);
        await page.ClickAsync("button[type=submit]");
        // The page's first refresh has drawn everything once.
        await console.WaitForAsync("() => document.body.dataset.refreshed");
        return console;
    }

    public Task WaitForPlayerAsync(string name) =>
        Page.WaitForSelectorAsync($"#players tr[data-name='{name}']", new PageWaitForSelectorOptions { Timeout = Wait });

    public Task WaitForAsync(string script, object? arg = null) =>
        Page.WaitForFunctionAsync(script, arg, new PageWaitForFunctionOptions { Timeout = Wait });

    /// <summary>Fills the moderation form, presses the action's button and waits for its verdict.</summary>
    public async Task ModerateAsync(string act, string name, string reason)
    {
        await Page.FillAsync("#mname", name);
        await Page.FillAsync("#mreason", reason);
        await Page.FillAsync("#mby", "tester");
        await Page.EvaluateAsync("() => document.getElementById('mresult').textContent = ''");
        await Page.ClickAsync($"button[data-act={act}]");
        await WaitForAsync("a => document.getElementById('mresult').textContent.startsWith(a + ':')", act);
        Assert.StartsWith(act + ": done", await Page.TextContentAsync("#mresult"));
    }

    public async Task ShotAsync(string name)
    {
        Directory.CreateDirectory(ShotDirectory);
        await Page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(ShotDirectory, name + ".png"), FullPage = true });
    }

    public async ValueTask DisposeAsync()
    {
        await browser_.DisposeAsync();
        playwright_.Dispose();
    }
}
