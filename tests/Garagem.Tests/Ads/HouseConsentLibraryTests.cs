/*
 * Runs HouseConsentLibrary against a temporary folder and a hand-driven clock. Start creates a
 * library, and Update and ShowForm carry it through its delayed calls: make the request, advance
 * the clock by the library's own latency, then call DeliverPending so the callback has run before
 * the helper returns. Libraries started within one test share the folder, so a second Start plays
 * the next launch and finds the answer that the first one saved.
 */
using Garagem.Platform.Ads;
using Garagem.Platform.Services;

namespace Garagem.Tests.Ads;

/// <summary>The consent library on its own: the answer file, form availability, one show per form.</summary>
public sealed class HouseConsentLibraryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, and the GUID gives that instance its own
    /// folder, so an answer saved by one case cannot decide another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "garagem-tests", "consent-" + Guid.NewGuid().ToString("N"));
    private readonly ManualTime _time = ManualTime.At(2025, 3, 10);
    private readonly List<HouseConsentLibrary> _libraries = new();

    public HouseConsentLibraryTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // Libraries go first, so that none is still alive over the folder when it is deleted.
        foreach (var l in _libraries)
            l.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Faults follow everyStart positionally, so a call that injects one has to spell out the first
    /// argument, as in Start(false, ConsentCall.Update).
    /// </summary>
    private HouseConsentLibrary Start(bool everyStart = false, params ConsentCall[] faults)
    {
        var library = new HouseConsentLibrary(_folder, new HouseConsentOptions
        {
            FormAtEveryStart = everyStart,
            Faults = faults,
            OnDemandDelivery = true,
        }, _time);
        _libraries.Add(library);
        return library;
    }

    private AdError? Update(HouseConsentLibrary library)
    {
        // Starts as an error so that a callback that never comes cannot pass for success: null
        // comes back only if the library really delivered null.
        AdError? result = new(-1, "no callback");
        library.RequestConsentInfoUpdate(false, e => result = e);
        _time.Advance(library.Options.Latency);
        library.DeliverPending();
        return result;
    }

    private HouseConsentForm ShowForm(HouseConsentLibrary library, List<AdError?> dismissals)
    {
        IConsentForm? form = null;
        library.LoadConsentForm((f, _) => form = f);
        _time.Advance(library.Options.Latency);
        library.DeliverPending();
        // Also fails on null, so a load that delivered no form stops here and not at Show.
        var house = Assert.IsType<HouseConsentForm>(form);
        house.Show(e => dismissals.Add(e));
        // No time passes before this delivery. It hands over a show that failed at once; a form
        // that did open leaves the list empty until it is answered.
        library.DeliverPending();
        return house;
    }

    /// <summary>
    /// Columns are the button, the stored choice, personalised ads and measurement. The last row
    /// gives the two flags different values, so swapping them would be noticed.
    /// </summary>
    public static TheoryData<string, ConsentChoice, bool, bool> Answers => new()
    {
        { "aceitar", ConsentChoice.Accepted, true, true },
        { "recusar", ConsentChoice.Rejected, false, false },
        { "gerenciar", ConsentChoice.Custom, true, false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void An_answer_is_kept_in_its_own_file_and_ends_the_form_at_the_next_start(string button, ConsentChoice choice, bool ads, bool measurement)
    {
        var first = Start();
        Assert.False(first.IsConsentFormAvailable); // nothing is known before an update
        Assert.Null(Update(first));
        Assert.True(first.IsConsentFormAvailable);
        Assert.False(first.LastUnderAgeTag);

        var dismissals = new List<AdError?>();
        var form = ShowForm(first, dismissals);
        Assert.Same(form, first.Shown);
        Assert.Empty(dismissals);
        switch (button)
        {
            case "aceitar": form.Accept(); break;
            case "recusar": form.Reject(); break;
            default: form.SaveChoices(true, false); break;
        }
        form.Accept(); // a second answer changes nothing
        first.DeliverPending();
        // Exactly one entry, although two answers were given, and null because the form closed
        // without an error.
        Assert.Equal(new AdError?[] { null }, dismissals);
        Assert.Null(first.Shown);
        Assert.True(File.Exists(Path.Combine(_folder, HouseConsentLibrary.FileName)));

        var next = Start();
        Assert.Null(Update(next));
        Assert.False(next.IsConsentFormAvailable);
        // Read from a second library, so the values came through the file. In the "recusar" row
        // they also show that the late Accept did not overwrite the refusal.
        Assert.Equal((choice, ads, measurement), (next.Answer!.Choice, next.Answer.PersonalisedAds, next.Answer.Measurement));
    }

    [Fact]
    public void The_every_start_setting_offers_the_form_even_after_an_answer()
    {
        var first = Start();
        Update(first);
        ShowForm(first, new List<AdError?>()).Reject();
        first.DeliverPending();

        var next = Start(everyStart: true);
        Update(next);
        // Shows that the answer was found, so the form is on offer because of the setting and not
        // because the answer was lost.
        Assert.NotNull(next.Answer);
        Assert.True(next.IsConsentFormAvailable);
    }

    [Theory]
    [InlineData("")]
    [InlineData("versao=1\nescolha=aceitar\n")]
    [InlineData("lixo \u0000\u0001")]
    [InlineData("versao=2\nescolha=aceitar\nanuncios_personalizados=sim\nmedicao=sim\nrespondido_em=2025-03-10T12:00:00.0000000+00:00\n")]
    public void An_answer_file_that_cannot_be_read_counts_as_no_answer(string content)
    {
        // Written before the library exists, so the content is in place whenever the library reads
        // it.
        File.WriteAllText(Path.Combine(_folder, HouseConsentLibrary.FileName), content);
        var library = Start();
        Update(library);
        Assert.Null(library.Answer);
        Assert.True(library.IsConsentFormAvailable);
    }

    /// <summary>
    /// Each fault gets its own library on the same folder. No form is answered here, so no saved
    /// answer keeps the form from the later libraries.
    /// </summary>
    [Fact]
    public void Injected_faults_fail_the_update_the_load_and_the_show()
    {
        var failing = Start(false, ConsentCall.Update);
        Assert.NotNull(Update(failing));
        Assert.False(failing.IsConsentFormAvailable);

        var noShow = Start(false, ConsentCall.ShowForm);
        Update(noShow);
        var dismissals = new List<AdError?>();
        ShowForm(noShow, dismissals);
        Assert.NotNull(Assert.Single(dismissals));
        Assert.Null(noShow.Shown);

        var noLoad = Start(false, ConsentCall.LoadForm);
        Update(noLoad);
        // ShowForm cannot be used for this case, since it insists on receiving a form; the same
        // steps are written out to catch the error.
        AdError? loadError = null;
        noLoad.LoadConsentForm((_, e) => loadError = e);
        _time.Advance(noLoad.Options.Latency);
        noLoad.DeliverPending();
        Assert.NotNull(loadError);
    }

    [Fact]
    public void A_form_shows_once()
    {
        var library = Start();
        Update(library);
        var dismissals = new List<AdError?>();
        var form = ShowForm(library, dismissals);
        var again = new List<AdError?>();
        form.Show(e => again.Add(e));
        library.DeliverPending();
        // The refusal goes to the second caller's callback alone, while the first show stays open
        // and undismissed.
        Assert.NotNull(Assert.Single(again));
        Assert.Same(form, library.Shown);
        Assert.Empty(dismissals);
    }
}
