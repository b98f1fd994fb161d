/*
 * Plays the privacy and terms dialog in a headless app, moving time on by hand and tapping at
 * screen positions. A test prompts, lets the dialog open, taps, and then looks at the stored
 * agreement and at the count of continue callbacks. Agreeing takes effect only after the closing
 * animation, so the time run after a tap decides what a test sees. The agreement lives in
 * preferences under a data folder that belongs to one test, and a restart swaps the harness but
 * keeps that folder.
 */
using System.Numerics;
using Tarvik.Consent;
using Tarvik.Engine;
using Tarvik.Engine.Hosting;
using Tarvik.Engine.Testing;

namespace Tarvik.Quindle.Tests.Services;

public sealed class ConsentDialogTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new object for each case, so a random name keeps one case's
    /// stored agreement out of another's.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tilewick-dialog-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Not readonly, because a restart puts a new harness here.
    /// </summary>
    private ServicesHarness _h;
    private int _agreed;

    public ConsentDialogTests() => _h = ServicesHarness.Start(dataFolder: _folder);

    public void Dispose()
    {
        // The app goes first, so that it no longer uses the folder when it is deleted.
        _h.Dispose();
        // A folder that is missing or still in use raises an IOException, which must not fail the
        // test.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Looked up on each use, so that after a restart it gives the new app's dialog and not the old
    /// one.
    /// </summary>
    private ConsentDialog Dialog => ConsentDialog.Instance;
    private Label Details => Part("Dialog Fit/Dialog Frame/Window/Details").GetComponent<Label>()!;
    private Label Title => Part("Dialog Fit/Dialog Frame/Window/Title").GetComponent<Label>()!;
    private SceneObject Part(string path) => Dialog.SceneObject.Find(path)!;
    /// <summary>
    /// Worked out from the current transform, which the opening animation scales, so read it once
    /// the dialog is up.
    /// </summary>
    private Vector2 AgreeButton => HeadlessApp.ScreenOf(Part("Dialog Fit/Dialog Frame/Window/Agree").RectTransform);
    private bool Stored => ConsentBehaviour.HasAcceptedPrivacyAndTerms;

    /// <summary>
    /// One second covers the opening: the backdrop and the card have reached their final values by
    /// then.
    /// </summary>
    private void PromptAndWait()
    {
        Dialog.Prompt(() => _agreed++);
        _h.App.Run(1);
    }

    /// <summary>A new start on the same data folder, as after quitting.</summary>
    private void Restart()
    {
        // The quit is carried out during the next step, and it must be done before the harness is
        // disposed, so that the restart follows a real quit.
        _h.App.Runtime.RequestQuit();
        _h.App.Step();
        Assert.True(_h.App.Runtime.HasQuit);
        _h.Dispose();
        _h = ServicesHarness.Start(dataFolder: _folder);
    }

    [Fact]
    public void The_dialog_fades_in_and_springs_open_on_unscaled_time()
    {
        // Stops scaled time, so an animation running on it would never move.
        Time.TimeScale = 0;
        Assert.False(Dialog.SceneObject.ActiveSelf);
        Dialog.Prompt(() => _agreed++);
        Assert.True(Dialog.SceneObject.ActiveSelf);
        var window = Part("Dialog Fit/Dialog Frame/Window").RectTransform;
        var background = Part("Background").GetComponent<Image>()!;

        _h.App.Run(0.1);
        // After 0.1 seconds the backdrop must have started but not reached its final 0.65.
        Assert.InRange(background.Color.A, 0.1f, 0.55f);
        // The card springs open with the dimming, not after it.
        Assert.True(window.LocalScale.X > 0.05f, $"the card at scale {window.LocalScale.X} while the backdrop dims");
        _h.App.Run(0.9);
        Assert.Equal(0.65f, background.Color.A, 3);
        Assert.Equal(Vector3.One, window.LocalScale);
        Assert.Equal(0, _agreed);
    }

    [Fact]
    public void Agree_stores_the_agreement_and_continues_only_once_the_dialog_has_gone_however_often_it_is_pressed()
    {
        PromptAndWait();
        _h.App.Tap(AgreeButton);
        _h.App.Run(0.3);
        // Lands while the dialog is closing. It must neither restart the closing nor lead to a
        // second callback.
        _h.App.Tap(AgreeButton);
        _h.App.Run(0.3);
        Assert.False(Stored);
        Assert.True(Dialog.SceneObject.ActiveSelf);
        Assert.Equal(0, _agreed);

        // About 0.6 seconds after the first tap nothing was stored; by about 0.8 the dialog has
        // gone, the agreement is stored and the callback has run once.
        _h.App.Run(0.2);
        Assert.True(Stored);
        Assert.False(Dialog.SceneObject.ActiveSelf);
        Assert.Equal(1, _agreed);

        // Calls the handler directly, since a hidden dialog cannot be tapped; the count must stay
        // at 1.
        Dialog.HandleAgreeClicked();
        _h.App.Run(1);
        Assert.Equal(1, _agreed);
        Assert.False(Dialog.CheckShouldPrompt());
    }

    [Fact]
    public void A_new_prompt_replaces_the_earlier_listener()
    {
        var first = 0;
        // Prompted again before any answer, so this listener is dropped and stays at 0 while the
        // later one gets the tap.
        Dialog.Prompt(() => first++);
        PromptAndWait();
        _h.App.Tap(AgreeButton);
        _h.App.Run(1);
        Assert.Equal((0, 1), (first, _agreed));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Quitting_while_the_dialog_is_up_or_going_leaves_the_agreement_unstored(bool agreeFirst)
    {
        PromptAndWait();
        if (agreeFirst)
        {
            _h.App.Tap(AgreeButton);
            // Shorter than the closing, so the quit falls after the tap but before the agreement
            // is stored.
            _h.App.Run(0.4);
        }
        Restart();
        Assert.True(Dialog.CheckShouldPrompt());
    }

    [Fact]
    public void After_agreeing_once_a_later_start_does_not_ask_again()
    {
        PromptAndWait();
        _h.App.Tap(AgreeButton);
        _h.App.Run(1);
        Restart();
        Assert.False(Dialog.CheckShouldPrompt());
    }

    /// <summary>
    /// The type counts as well as the value: the text "1" and the float 1.0 still prompt, while the
    /// integer 2 does not.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(2, false)]
    [InlineData("1", true)]
    [InlineData(1.0f, true)]
    public void Only_a_stored_whole_number_other_than_0_counts_as_agreed(object? stored, bool prompts)
    {
        var preferences = _h.App.Runtime.Preferences;
        // Null matches no case, which leaves the key unwritten as on a first start.
        switch (stored)
        {
            case int i: preferences.SetInt(Consent.Constants.PrivacyAndTermsKey, i); break;
            case string s: preferences.SetString(Consent.Constants.PrivacyAndTermsKey, s); break;
            case float f: preferences.SetFloat(Consent.Constants.PrivacyAndTermsKey, f); break;
        }
        Assert.Equal(prompts, Dialog.CheckShouldPrompt());
    }

    /// <summary>
    /// The last three names have no text set to use. The path would lead out of the folder that
    /// holds the sets, and it must end in English like an unknown language.
    /// </summary>
    [Theory]
    [InlineData("English", "Privacy and terms")]
    [InlineData("German", "Datenschutz und Nutzungsbedingungen")]
    [InlineData("Russian", "Конфиденциальность и условия")]
    [InlineData("French", "Privacy and terms")]
    [InlineData("", "Privacy and terms")]
    [InlineData("../Singletons/AppController", "Privacy and terms")]
    public void The_dialog_speaks_the_system_language_or_else_English(string language, string title)
    {
        _h.App.Host.SystemLanguage = language;
        PromptAndWait();
        Assert.Equal(title, Title.Text);
        Assert.Equal(2, Details.Links.Count);
    }

    /// <summary>
    /// Three kinds of damage: text that does not parse, valid JSON of the wrong shape, and an
    /// object with an empty title. The last shows that one good entry is not enough to keep the
    /// German title.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"Title\": \"\", \"Agree\": \"Ja\"}")]
    public void A_damaged_text_set_falls_back_to_English(string json)
    {
        // Registered under the path of the German set, so that looking up German finds the damaged
        // text.
        _h.App.Runtime.Templates.RegisterText("Models/German", json);
        _h.App.Host.SystemLanguage = "German";
        PromptAndWait();
        Assert.Equal("Privacy and terms", Title.Text);
    }

    [Fact]
    public void Without_any_text_set_the_built_in_texts_still_let_the_player_agree()
    {
        // Takes away the English set that the other fallbacks end in, leaving the texts built into
        // the code.
        _h.App.Runtime.Templates.RegisterText("Models/English", "");
        PromptAndWait();
        Assert.Equal("Privacy and terms", Title.Text);
        _h.App.Tap(AgreeButton);
        _h.App.Run(1);
        Assert.Equal(1, _agreed);
    }

    [Fact]
    public void A_link_opens_its_address_and_the_dialog_stays_while_the_text_around_it_opens_nothing()
    {
        PromptAndWait();
        _h.App.Tap(ServicesHarness.PointOnLink(Details, ProjectProfileLoader.Current.TermsLink));
        Assert.Equal([ProjectProfileLoader.Current.TermsLink], _h.App.Host.OpenedUrls);
        Assert.True(Dialog.SceneObject.ActiveSelf);

        // The first characters of the details are plain text.
        var lineStart = Details.Layout()[0].Origin + new Vector2(5, 10);
        // The point is in the label's own space and has to be turned into screen coordinates for
        // the tap.
        _h.App.Tap(Vector2.Transform(lineStart, Details.RectTransform.LocalToScreen));
        Assert.Single(_h.App.Host.OpenedUrls);
        // Long enough for a closing to finish, so a tap wrongly taken as agreement would show up
        // in the count.
        _h.App.Run(1);
        Assert.Equal(0, _agreed);
        Assert.False(Stored);
    }

    /// <summary>
    /// The scheme decides, whatever its case: http and https open, other schemes and addresses
    /// without one do not.
    /// </summary>
    [Theory]
    [InlineData("https://tarvik.example/tilewick/privacy", true)]
    [InlineData("HTTP://tarvik.example/x", true)]
    [InlineData("mailto:support@tarvik.example", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://tarvik.example/file", false)]
    [InlineData("tarvik.example/privacy", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened(string address, bool opened)
    {
        PromptAndWait();
        Details.Text = $"Read <link=\"{address}\">this page</link> first.";
        // Gives the app a frame with the new text before the link's position is looked up.
        _h.App.Step();
        _h.App.Tap(ServicesHarness.PointOnLink(Details, address));
        Assert.Equal(opened ? 1 : 0, _h.App.Host.OpenedUrls.Count);
    }

    [Fact]
    public void The_pointer_is_a_hand_over_a_link()
    {
        PromptAndWait();
        _h.App.PointerHover(ServicesHarness.PointOnLink(Details, ProjectProfileLoader.Current.PrivacyPolicyLink));
        _h.App.Step();
        Assert.Equal(PointerCursor.Hand, _h.App.Host.Cursor);
        // Moves from the link to a button, which must bring the arrow back.
        _h.App.PointerHover(AgreeButton);
        _h.App.Step();
        Assert.Equal(PointerCursor.Arrow, _h.App.Host.Cursor);
    }
}
