namespace Pelomar.SchoolServer.Tests;

/// <summary>
/// Every kind of portal page, at a grown school's size (3 classes x 25 pupils x 30 worksheets),
/// as the one who sees it: axe-core finds no accessibility rule broken on any of them, and each
/// describes itself to a search engine or a link preview (a meta description).
/// </summary>
public sealed class PortalAxeBrowserTests(GrownSchoolFixture grown) : IClassFixture<GrownSchoolFixture>
{
    [Theory]
    [InlineData("anyone")]
    [InlineData("teacher")]
    [InlineData("family")]
    public async Task Every_page_type_breaks_no_axe_rule_and_has_a_description(string who)
    {
        HeadlessChromium.Require();
        Axe.Require();
        var school = grown.School;
        await using var browser = await HeadlessChromium.Start();
        if (who != "anyone") await school.SignIn(browser, school.Account(who));
        var found = new List<string>();
        var pages = school.PageTypes().Where(p => p.Who == who).ToList();
        Assert.NotEmpty(pages);
        foreach (var (_, name, path) in pages)
        {
            var url = new Uri(school.Server.PortalUrl, path);
            await browser.Navigate(url);
            await Wait.Until(async () => (await browser.Evaluate($"document.readyState === 'complete' && location.pathname + location.search === {System.Text.Json.JsonSerializer.Serialize(path)} && !!document.querySelector('h1')"))?.GetValue<bool>() == true,
                TimeSpan.FromSeconds(30), "the page did not load: " + url);
            found.AddRange((await Axe.Run(browser)).Select(v => $"{name} ({path}): {v}"));
            if ((await browser.Evaluate("(document.querySelector('meta[name=description]')?.content ?? '').length > 20"))?.GetValue<bool>() != true)
                found.Add($"{name} ({path}): no meta description");
        }
        Assert.True(found.Count == 0, string.Join("\n", found));
    }
}
