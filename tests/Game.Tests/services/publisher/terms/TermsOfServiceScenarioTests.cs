/*
 * Boots the game headless and answers the terms dialog by clicking screen positions, so input, hit
 * testing and scene changes all take part. The launch scenario boots three times on one data
 * folder: the first launch goes home without the dialog, the second waits in the boot scene until
 * Accept is clicked, and the third goes straight home. What a launch saves is therefore the input
 * of the next, and each host is disposed before another starts. The remaining tests cover
 * acceptance by environment variable, the split of the text into heading and body, and a presenter
 * reused across two scenes.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;

namespace Zyq.Kovalin.Tests;

/// <summary>Boots the real game headless several times in one data folder and answers the terms dialog through the pointer.</summary>
[Collection("Engine")]
public sealed class TermsOfServiceScenarioTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so launches share this folder
    /// within a test but not between tests.
    /// </summary>
    private readonly TempDataFolder _data = new("terms");

    // A player past onboarding stays on the home scene, which is where the terms hand over to.
    public TermsOfServiceScenarioTests() => Home.Tests.HomeTestSupport.WriteGraduatedPlayer(_data.Path);

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// The caller owns the returned host and must dispose it before booting again.
    /// </summary>
    private HeadlessHost Boot(int frames)
    {
        var host = GameBoot.Start(_data.Path, seed: 5);
        host.RunFrames(frames);
        return host;
    }

    private static List<TermsOfServiceScreen> Screens()
    {
        var screens = new List<TermsOfServiceScreen>();
        // Inactive screens are included, so an empty list shows that the dialog is gone and not
        // merely hidden.
        SceneObject.FindAll(screens, includeInactive: true);
        return screens;
    }

    [Fact]
    public void SecondLaunch_TermsAcceptedThroughTheInput_ShowsTheDialogThenReachesHome()
    {
        using (var first = Boot(frames: 10))
        {
            Assert.Equal(Game.Startup.HomeScene.Name, SceneManager.ActiveSceneName);
            Assert.Empty(Screens());
        }

        using (var second = Boot(frames: 30))
        {
            // Still the boot scene after 30 frames, although the first launch was home within 10:
            // the open dialog is what holds the boot back.
            Assert.Equal(Game.Startup.BootScene.Name, SceneManager.ActiveSceneName);
            var screen = Assert.Single(Screens());
            Assert.True(screen.IsOpened);
            Assert.Equal("Terms of Service", screen.TitleLabel.Text);
            Assert.StartsWith("By playing you agree", screen.BodyLabel.Text, StringComparison.Ordinal);
            Assert.Equal(TermsOfServiceScreen.AcceptCaption, screen.AcceptButton.GetComponentInChildren<Label>()!.Text);

            // The dialog is modal: a press beside the panel lands on the backdrop and changes nothing.
            Assert.Equal("Backdrop", UiSystem.Current.HitTest(new Vector2(8, 8))?.Name);
            second.Input.Click(new Vector2(8, 8));
            second.RunFrames(10);
            Assert.Equal(Game.Startup.BootScene.Name, SceneManager.ActiveSceneName);
            Assert.True(screen.IsOpened);

            second.Input.Click(Widgets.Centre(screen.AcceptButton));
            second.RunFrames(10);
            Assert.Equal(Game.Startup.HomeScene.Name, SceneManager.ActiveSceneName);
            Assert.Empty(Screens());
        }

        using (var third = Boot(frames: 10))
        {
            Assert.Equal(Game.Startup.HomeScene.Name, SceneManager.ActiveSceneName);
            Assert.Empty(Screens());
        }
    }

    [Fact]
    public void Terms_HeadlessSettingOn_AcceptedWithoutShowingTheDialog()
    {
        var previous = System.Environment.GetEnvironmentVariable(PublisherSettings.AcceptTermsVariable);
        try
        {
            // The dialog is first due on the second launch, so one launch is used up before the
            // variable is set; without it the test would pass whatever the setting did.
            Boot(frames: 5).Dispose();
            System.Environment.SetEnvironmentVariable(PublisherSettings.AcceptTermsVariable, "1");
            using var second = Boot(frames: 10);
            Assert.Equal(Game.Startup.HomeScene.Name, SceneManager.ActiveSceneName);
            Assert.Empty(Screens());
        }
        finally
        {
            // The variable belongs to the whole process and would leak into later tests. A null
            // previous value removes it again.
            System.Environment.SetEnvironmentVariable(PublisherSettings.AcceptTermsVariable, previous);
        }
    }

    [Theory]
    [InlineData("Terms of Service\n\nBy playing you agree.", "Terms of Service", "By playing you agree.")]
    [InlineData("Rules\r\n\r\nLine one\nLine two\n\nMore", "Rules", "Line one\nLine two\n\nMore")]
    [InlineData("One paragraph without a heading.", TermsOfServiceScreen.DefaultTitle, "One paragraph without a heading.")]
    [InlineData("", TermsOfServiceScreen.DefaultTitle, "")]
    public void TermsText_ShortFirstParagraph_IsSplitIntoHeadingAndBody(string text, string title, string body)
    {
        // Only the first blank line splits, with either line ending: "Rules" becomes the title,
        // while the later blank line before "More" stays in the body.
        Assert.Equal((title, body), TermsOfServiceScreen.SplitHeading(text));
    }

    [Fact]
    public void TermsText_LongFirstParagraph_IsNoHeading()
    {
        // Eighty characters are too many for a heading, so the whole text, blank line included,
        // stays in the body.
        var text = new string('x', 80) + "\n\nrest";

        Assert.Equal((TermsOfServiceScreen.DefaultTitle, text), TermsOfServiceScreen.SplitHeading(text));
    }

    [Fact]
    public void Presenter_AcceptedThenSceneChanged_ReportsOnceAndBuildsANewCanvas()
    {
        using var host = new HeadlessHost(GameBoot.Options(_data.Path));
        // Both scenes are built by empty callbacks, so they add no screen or canvas of their own.
        SceneManager.Register("A", () => { });
        SceneManager.Register("B", () => { });
        SceneManager.LoadScene("A");
        host.Step();
        var presenter = new TermsOfServicePresenter();
        // Collects each callback, so a second report of the same answer would show up as a second
        // entry.
        var answers = new List<bool>();

        presenter.Show("Terms\n\nText", answers.Add);
        host.RunFrames(2);
        var firstCanvas = presenter.OpenScreen!.GetComponentInParent<Canvas>()!;
        Assert.Equal(TermsOfServicePresenter.CanvasSortOrder, firstCanvas.SortOrder);
        host.Input.Click(Widgets.Centre(presenter.OpenScreen.AcceptButton));
        host.RunFrames(3);
        Assert.Equal([true], answers);
        Assert.Null(presenter.OpenScreen);

        SceneManager.LoadScene("B");
        host.RunFrames(2);
        presenter.Show("Again", answers.Add);
        host.RunFrames(2);
        Assert.NotNull(presenter.OpenScreen);
        // The same presenter must not hold on to the canvas it used in scene A.
        Assert.NotSame(firstCanvas, presenter.OpenScreen.GetComponentInParent<Canvas>());
        Assert.Equal("Again", presenter.OpenScreen.BodyLabel.Text);
    }
}
