/*
 * Checks that a LocalizeText component replaces its label's text with the translation when it
 * starts, and leaves the text alone when there is no translation or nothing to translate with.
 * Each test builds a headless host, adds the component next to a label and steps one frame to
 * start it.
 */
using Tovalia.Client.Tests.Account;
using Tovalia.Client.Tests.Animation;
using Tovalia.Engine;

namespace Tovalia.Client.Tests.Data;

/// <summary>
/// The asset root and client settings are process-wide, so these tests share a collection, whose
/// members do not run in parallel.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LocalizeTextTests : IDisposable
{
    private readonly TempDataFolder folder_ = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root from before it is
    /// redirected.
    /// </summary>
    private readonly string oldRoot_ = Assets.Root;

    public LocalizeTextTests() => Assets.Root = Path.Combine(CharacterFixture.RepoRoot(), "assets");

    public void Dispose()
    {
        Assets.Root = oldRoot_;
        ClientSettings.Clear();
        folder_.Dispose();
    }

    [Theory]
    [InlineData("en", "閉じる", "Close")]
    [InlineData("zh-Hant", "閉じる", "關閉")]
    [InlineData("ja", "閉じる", "閉じる")]
    [InlineData("en", "表にない言葉", "表にない言葉")]   // no record: shown as written
    [InlineData("en", "旅人", "旅人")]                   // a name, not a fixed text
    public void A_scene_label_translates_its_own_text_when_it_starts(string language, string text, string shown)
    {
        ClientSettings.Set(LocalizeSystem.LanguageSetting, language);
        var host = new HeadlessHost();
        new SceneObject("Texts").AddComponent<LocalizeSystem>();
        var label = UIFactory.Label("Caption", UIWindows.Canvas("C").Transform, text, 30, TextAlign.MiddleCenter);
        label.SceneObject.AddComponent<LocalizeText>();
        Assert.Equal(text, label.Text);   // not before it starts
        host.Step();
        Assert.Equal(shown, label.Text);
    }

    [Fact]
    public void Without_a_label_or_a_localisation_system_nothing_changes()
    {
        var host = new HeadlessHost();
        // A component with no label beside it must start without throwing.
        new SceneObject("Bare").AddComponent<LocalizeText>();
        var label = UIFactory.Label("Caption", UIWindows.Canvas("C").Transform, "閉じる", 30, TextAlign.MiddleCenter);
        label.SceneObject.AddComponent<LocalizeText>();
        host.Step();
        Assert.Equal("閉じる", label.Text);
    }
}
