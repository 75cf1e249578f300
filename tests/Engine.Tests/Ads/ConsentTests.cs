/*
 * Walks the consent flow of SandboxConsent: request an info update, load the form, show it, and
 * keep the player's answer. The helpers Update and LoadForm each start one step and run two frames
 * for its callback, and the status stays Unknown until an update succeeds. The cases are driven by
 * the consent_ keys in Settings, which the constructor hands to AdSandbox. While the dialog is
 * open AdPresenter holds game time and blocks input, and it shares the screen with ads, so one
 * cannot open over the other.
 */
using Rollout.Engine.Ads;
using Xunit;

namespace Rollout.Engine.Tests.Ads;

public sealed class ConsentTests : AdTest
{
    public ConsentTests()
    {
        // Input must be installed before the tests simulate keys and clicks to answer the dialog.
        InputSystem.EnsureInstalled();
        AdSandbox.Settings = Lookup;
    }

    AdError? Update(bool underAge = false)
    {
        AdError? result = null;
        bool done = false;
        SandboxConsent.Instance.RequestInfoUpdate(underAge, e => { result = e; done = true; });
        // The answer must not come inside the call; callers can rely on their own code after the
        // request running first.
        Assert.False(done);
        Frames(2, Dt);
        Assert.True(done);
        return result;
    }

    /// <summary>
    /// Hands back both callback values. On success the error is null, on failure the form is null.
    /// </summary>
    ConsentForm? LoadForm(out AdError? error)
    {
        ConsentForm? form = null;
        AdError? err = null;
        SandboxConsent.Instance.LoadForm((f, e) => { form = f; err = e; });
        Frames(2, Dt);
        error = err;
        return form;
    }

    [Theory]
    [InlineData(null, ConsentStatus.NotRequired)]
    [InlineData("not_required", ConsentStatus.NotRequired)]
    [InlineData("unknown", ConsentStatus.Unknown)]
    [InlineData("required", ConsentStatus.Required)]
    [InlineData("obtained", ConsentStatus.Obtained)]
    [InlineData("REQUIRED", ConsentStatus.Required)]
    [InlineData("maybe", ConsentStatus.NotRequired)]
    public void The_status_comes_from_the_setting_once_updated(string? setting, ConsentStatus expected)
    {
        // A null case leaves the key out of the table, which tests the default rather than an
        // empty value.
        if (setting is not null) Settings["consent_status"] = setting;
        Assert.Equal(ConsentStatus.Unknown, SandboxConsent.Instance.Status);
        Assert.Null(Update());
        Assert.Equal(expected, SandboxConsent.Instance.Status);
        // Only "maybe" is not a known status: it falls back to NotRequired with one notice.
        // "REQUIRED" passes without one, so case is ignored.
        Assert.Equal(setting == "maybe" ? 1 : 0, Notices.Count(n => n.Contains("consent_status")));
    }

    [Fact]
    public void A_failing_update_reports_an_error_and_leaves_the_status()
    {
        Settings["consent_status"] = "required";
        Settings["consent_update_fails"] = "true";
        Assert.Equal(AdErrorCode.ConsentUpdateFailed, Update()?.Code);
        // The setting says "required", yet the status stays Unknown, because a failed update must
        // not apply it.
        Assert.Equal(ConsentStatus.Unknown, SandboxConsent.Instance.Status);
        Assert.False(SandboxConsent.Instance.IsFormAvailable);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("false", false)]
    [InlineData("0", false)]
    [InlineData("yes", true)]
    public void The_form_is_there_when_the_setting_says_so(string? available, bool expected)
    {
        Settings["consent_status"] = "required";
        if (available is not null) Settings["consent_form_available"] = available;
        Update();
        Assert.Equal(expected, SandboxConsent.Instance.IsFormAvailable);
        // Loading is tried even when no form is available, to check that this gives
        // FormUnavailable through the callback rather than silence.
        var form = LoadForm(out var error);
        Assert.Equal(expected, form is not null);
        Assert.Equal(expected ? null : AdErrorCode.FormUnavailable, error?.Code);
    }

    [Theory]
    [InlineData(true, "agree")]
    [InlineData(false, "decline")]
    public void The_dialog_holds_the_game_and_its_answer_is_remembered(bool agree, string stored)
    {
        Settings["consent_status"] = "required";
        Update();
        var form = LoadForm(out _)!;
        bool dismissed = false;
        // Starts as a non-null error, so the later null check proves that the callback really
        // passed null.
        AdError? dismissError = new(0, "not yet");
        form.Show(e => { dismissed = true; dismissError = e; });
        Assert.Same(form, AdPresenter.CurrentConsent);
        Assert.Null(AdPresenter.Current);
        // One frame is run before the clock is read, so that the hold is in force; the next 8
        // frames are 2 s in which Time.time must not move.
        Frame(Dt);
        float t = Time.time;
        Frames(8, Dt);
        Assert.Equal(t, Time.time);                  // game time held
        Assert.True(Rollout.Engine.Input.isBlocked);
        Assert.False(AdPresenter.Close());           // the dialog needs an answer
        InputSimulator.KeyPress(agree ? KeyCode.Return : KeyCode.Escape);
        // The key closes the dialog in this frame, but the dismiss callback waits for the next
        // one, so the game's reaction runs after the dialog is gone.
        Frame(Dt);
        Assert.False(AdPresenter.IsShowing);
        Assert.False(dismissed);                     // from the frame after
        Frame(Dt);
        Assert.True(dismissed);
        Assert.Null(dismissError);
        Assert.Equal(ConsentStatus.Obtained, SandboxConsent.Instance.Status);
        Assert.Equal(stored, Prefs.GetString(SandboxConsent.AnswerKey));
        Assert.Equal(agree, SandboxConsent.Instance.Answer);

        // Settings still says "required" here, so Obtained after the restart can only come from
        // the answer stored in Prefs.
        Relaunch();
        // The constructor does not run again on a relaunch, so the lookup is handed over once
        // more.
        AdSandbox.Settings = Lookup;
        Update();
        Assert.Equal(ConsentStatus.Obtained, SandboxConsent.Instance.Status);
        Assert.Equal(agree, SandboxConsent.Instance.Answer);
        bool again = false;
        // With an answer on record Show opens nothing and still calls back a frame later, so
        // callers need no special case.
        LoadForm(out _)!.Show(_ => again = true);    // nothing to ask
        Assert.False(AdPresenter.IsShowing);
        Frame(Dt);
        Assert.True(again);
    }

    [Fact]
    public void The_dialog_buttons_answer_by_mouse()
    {
        Settings["consent_status"] = "required";
        Update();
        LoadForm(out _)!.Show(_ => { });
        Frame(Dt);
        // The layout is computed for the current screen size, which gives the same button
        // rectangles as the open dialog.
        var layout = AdLayout.Consent(Screen.width, Screen.height);
        InputSimulator.Click(layout.Decline.center);
        Frames(2, Dt);
        Assert.False(AdPresenter.IsShowing);
        Assert.False(SandboxConsent.Instance.Answer);
    }

    [Fact]
    public void No_dialog_over_an_ad()
    {
        Settings["consent_status"] = "required";
        Update();
        var form = LoadForm(out _)!;
        // The ad has to stay up without a player, or it could be gone before the form is shown.
        AdPresenter.AutoCloseHeadless = false;
        var ad = LoadNow(AdFormat.Interstitial)!;
        ad.Show();
        AdError? error = null;
        form.Show(e => error = e);
        Frame(Dt);
        // The form is refused through its own callback, and the ad that was there first stays
        // current.
        Assert.Equal(AdErrorCode.AnotherAdShowing, error?.Code);
        Assert.Same(ad, AdPresenter.Current);
        Assert.Null(AdPresenter.CurrentConsent);
    }
}
