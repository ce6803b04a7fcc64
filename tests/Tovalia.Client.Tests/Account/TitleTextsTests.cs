using System.Text.RegularExpressions;
using Tovalia.Client.Tests.Animation;
using Tovalia.Engine;

namespace Tovalia.Client.Tests.Account;

/// <summary>
/// On an English device the title and create screens show no Japanese: every fixed text they put on screen has
/// a record in the localisation table (the texts reach the labels through the scene builders, which the
/// table's literal scan does not see).
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed partial class TitleTextsTests : IDisposable
{
    private readonly TempDataFolder folder_ = new();
    private readonly HeadlessHost host_ = new();
    private readonly string oldRoot_ = Assets.Root;

    public TitleTextsTests()
    {
        Application.Version = "1.0.0";
        Assets.Root = Path.Combine(CharacterFixture.RepoRoot(), "assets");
        ClientSettings.Set("backend", "http://127.0.0.1:9/");
        ClientSettings.Set(LocalizeSystem.LanguageSetting, "en");
    }

    public void Dispose()
    {
        if (AppManager.Instance is { } app) EngineObject.DestroyImmediate(app.SceneObject);
        Assets.Root = oldRoot_;
        folder_.Dispose();
    }

    [GeneratedRegex(@"[\p{IsHiragana}\p{IsKatakana}\p{IsCJKUnifiedIdeographs}]")]
    private static partial Regex Japanese();

    private static IEnumerable<string> Untranslated()
    {
        foreach (var canvas in Runtime.Current!.FindObjectsOfType<Canvas>())
        foreach (var label in canvas.SceneObject.GetComponentsInChildren<Label>(true))
            if (Japanese().IsMatch(label.Text)) yield return $"{label.SceneObject.Name}: {label.Text}";
    }

    [Fact]
    public void The_title_and_create_screens_show_every_fixed_text_translated()
    {
        GameBoot.Boot(host_.Runtime);
        Assert.True(host_.RunUntil(() => Runtime.Current!.FindFirstObjectOfType<TitleScene>() is not null, 30));
        host_.Step(2);
        var title = Runtime.Current!.FindFirstObjectOfType<TitleScene>()!;
        Assert.True(title.ruleDialog_!.IsOpen);         // a first start: the terms and their buttons are on screen
        title.CreditOpen();
        title.loading_!.Visible = true;
        host_.Step(2);
        Assert.Equal("Agree", title.ruleDialog_.buttonObjs_[0].GetComponentInChildren<Label>()!.Text);
        Assert.Empty(Untranslated());

        World.SceneManager.Instance!.LoadScene("create", null, World.LoadSceneMode.Single);
        Assert.True(host_.RunUntil(() => Runtime.Current!.FindFirstObjectOfType<CreateScene>() is not null, 30));
        host_.Step(2);
        var create = Runtime.Current!.FindFirstObjectOfType<CreateScene>()!;
        create.Create();
        host_.Step(2);
        Assert.Equal("Please enter your name", create.inputTextService!.message!.Text);
        Assert.Empty(Untranslated());
    }
}
